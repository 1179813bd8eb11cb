/*
 * Checks how font files are picked for the fallback list. Two tests feed ParseList and Choose a
 * fixed listing, so their result does not depend on installed fonts; the third runs the real
 * discovery and can only check properties that hold on any machine.
 */
using Pebblewick.Platform.MonoGame;

namespace Pebblewick.Tests.Backend;

public class FontDiscoveryTests
{
    /// <summary>
    /// Each line is file, families and styles, split by bars, with commas inside the last two. The
    /// entries set traps: collections, a condensed and a bold face ahead of the plain one, and a
    /// blank last line.
    /// </summary>
    private const string Listing = """
        /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc|Noto Sans CJK KR,Noto Sans CJK JP|Regular
        /usr/share/fonts/truetype/dejavu/DejaVuSansCondensed.ttf|DejaVu Sans,DejaVu Sans Condensed|Condensed,Book
        /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf|DejaVu Sans|Bold
        /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf|DejaVu Sans|Book
        /usr/share/fonts/truetype/nanum/NanumSquareRoundB.ttf|NanumSquareRound,나눔스퀘어라운드|Bold,Regular
        /usr/share/fonts/truetype/nanum/NanumGothic.ttf|NanumGothic,나눔고딕|Regular
        /usr/share/fonts/truetype/Nunito.ttc|Nunito|Regular
        /usr/share/fonts/type1/NimbusSans-Regular.t1|Nimbus Sans|Regular

        """;

    [Fact]
    public void The_fallback_list_is_shipped_latin_hangul_general_and_never_a_collection()
    {
        var all = FontDiscovery.ParseList(Listing);
        // Picks the Hangul candidates by path: both Nanum files and the CJK collection.
        var korean = all.FindAll(f => f.file.Contains("nanum") || f.file.Contains("CJK"));
        // The shipped collection set.ttc must be dropped as well, so the rule is not limited to
        // system fonts.
        var chosen = FontDiscovery.Choose(all, korean, new[] { "/game/content/fonts/Round.otf", "/game/content/fonts/set.ttc" },
            "/usr/share/fonts/truetype/nanum/NanumGothic.ttf");

        Assert.Equal(new[]
        {
            "/game/content/fonts/Round.otf",
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",       // Nunito is preferred but only as a .ttc
            "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",       // the round one here is bold only; the CJK one is a .ttc
        }, chosen);
    }

    [Fact]
    public void Discovery_on_this_machine_gives_only_loadable_files()
    {
        var files = FontDiscovery.FindFonts(null);
        // Every file returned must be loadable and listed once; an empty list passes too, as on a
        // machine without fonts.
        Assert.All(files, f => Assert.True(FontFace.IsLoadableFile(f), f));
        Assert.Equal(files.Distinct().Count(), files.Count);
    }

    [Fact]
    public void A_shipped_face_comes_first_and_its_system_copy_is_not_loaded_again()
    {
        var all = FontDiscovery.ParseList("/usr/share/fonts/nanum/NanumSquareRoundR.ttf|NanumSquareRound|Regular\n/usr/share/fonts/dejavu/DejaVuSans.ttf|DejaVu Sans|Book\n");
        // The system Nanum has the same file name as the shipped one and is skipped. DejaVu is
        // both in the listing and the last argument, yet appears once.
        var chosen = FontDiscovery.Choose(all, all.GetRange(0, 1), new[] { "/game/content/fonts/NanumSquareRoundR.ttf" }, "/usr/share/fonts/dejavu/DejaVuSans.ttf");
        Assert.Equal(new[] { "/game/content/fonts/NanumSquareRoundR.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf" }, chosen);
    }
}
