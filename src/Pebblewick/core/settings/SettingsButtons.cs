using System.Text;
using System.Web;
using Pebblewick.Platform;
using Wuzu.Save;
using Wuzu.UI;

namespace Wuzu.Settings;

/// <summary>The language button: the next language, applied to every text at once and kept for the next start.</summary>
public sealed class LanguageButton : ButtonBase
{
    protected override void onClick() => changeToNextLanguage();

    public void changeToNextLanguage()
    {
        Services.localization.SetLanguage(LANGUAGES.nextLanguage());
        Sfx.play(SoundKeys.Click);
    }

    /// <summary>
    /// The language at boot: the one the player chose with this button, when the button ever wrote one; otherwise
    /// English, as before, with the button's cycle set to go on from English (so its first press is never a no-op).
    /// </summary>
    public static void applyAtBoot()
    {
        string chosen = PlainPrefs.HasKey(KEYS.LOCALIZATION) ? PlainPrefs.GetString(KEYS.LOCALIZATION) : "";
        if (Array.IndexOf(LANGUAGES.list, chosen) < 0)
        {
            if (chosen.Length > 0) ErrorReport.error("The stored language is unknown; English is used.", chosen);
            chosen = Localization.ENGLISH;
        }
        LANGUAGES.follow(chosen);
        Services.localization.SetLanguage(chosen);
    }
}

/// <summary>The contact button: a pre-filled mail to the support mailbox, with the device's names.</summary>
public sealed class CustomerServiceButton : ButtonBase
{
    /// <summary>The support mailbox (a configuration value); the button hides itself when it is empty.</summary>
    public static string supportMailbox = "help@pebblewick.example";

    protected override void Awake()
    {
        base.Awake();
        if (string.IsNullOrWhiteSpace(supportMailbox)) sceneObject.SetActive(false);
    }

    protected override void onClick() => sendMail();

    public void sendMail()
    {
        if (string.IsNullOrWhiteSpace(supportMailbox)) return;
        Sfx.play(SoundKeys.Click);
        Services.urlOpener.Open(mailAddress(supportMailbox, Services.device.modelName, Services.device.osName));
    }

    public static string mailAddress(string mailbox, string model, string os)
    {
        string subject = escapeURL("Pebblewick Customer Service");
        var body = new StringBuilder("Write us a feedback.");
        for (int i = 0; i < 7; i++) body.Append('\n');
        body.Append("==========\nDevice Model : ").Append(model).Append("\nDevice OS : ").Append(os).Append("\n==========");
        return "mailto:" + mailbox + "?subject=" + subject + "&body=" + escapeURL(body.ToString());
    }

    /// <summary>Form encoding with spaces as "%20": mail clients show a "+" as it is.</summary>
    public static string escapeURL(string text) => HttpUtility.UrlEncode(text).Replace("+", "%20");
}

/// <summary>A text label that opens its own text as a web address when pressed.</summary>
public sealed class LinkToUrlButton : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData)
    {
        var label = GetComponent<Label>();
        if (label != null) Services.urlOpener.Open(label.text.Trim());
    }
}
