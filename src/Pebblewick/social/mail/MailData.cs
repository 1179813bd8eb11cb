namespace Wuzu.Mail;

public sealed class MailData
{
    public int mailID;
    public string message = "";
    public int senderID;
}
