/*
 * Switches the static PlatformServices between test doubles and the desktop set and checks what
 * each switch leaves behind. The services are shared by the whole process, so both tests end by
 * installing fresh doubles. The desktop test also points ContentRoot at the fixture's folder and
 * has to reset it.
 */
using Pebblewick.Platform;
using PlatformServices = Pebblewick.Platform.Services;

namespace Pebblewick.Tests.ServiceLayer;

public class ServiceRegistryTests : ServiceFixture
{
    [Fact]
    public void Defaults_are_fresh_doubles_and_the_default_folder_is_temporary()
    {
        PlatformServices.UseTestDoubles();
        // Leaves a trace in two services, to show below that the next call replaces them.
        PlatformServices.plainPrefs.SetInt("sfxx", 0);
        PlatformServices.audio.PlaySound("Click");
        // Kept in a local, because the second UseTestDoubles deletes this folder and chooses
        // another.
        string temp = PlatformServices.dataFolder.root;
        Assert.True(Directory.Exists(temp));
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), temp);

        PlatformServices.UseTestDoubles();

        Assert.False(PlatformServices.plainPrefs.HasKey("sfxx"));
        Assert.Empty(((RecordingAudioService)PlatformServices.audio).playedSounds);
        Assert.IsType<RecordingAnalytics>(PlatformServices.analytics);
        Assert.False(Directory.Exists(temp));
        Assert.NotEqual(temp, PlatformServices.dataFolder.root);
        PlatformServices.UseTestDoubles();
    }

    [Fact]
    public void The_desktop_set_works_over_a_data_folder()
    {
        try
        {
            ContentRoot.Use(folder.root);
            PlatformServices.UseDesktop(folder);
            PlatformServices.plainPrefs.SetInt("sfxx", 1);
            PlatformServices.securePrefs.SetLong("LLong", 42);
            Assert.True(PlatformServices.plainPrefs.Save());
            Assert.True(PlatformServices.securePrefs.Save());
            PlatformServices.analytics.LogEvent("TUTORIAL_COMPLETE", Array.Empty<KeyValuePair<string, object?>>());
            Assert.False(PlatformServices.audio.isAvailable);
            // With audio unavailable, playing a sound gives the empty handle and does not throw.
            Assert.Equal(PlatformServices.audio.PlaySound("Click"), SoundHandle.none);
        }
        finally
        {
            (PlatformServices.analytics as IDisposable)?.Dispose();
            // Must follow the disposal of the analytics, since from here the property returns a
            // double and the desktop object is out of reach.
            PlatformServices.UseTestDoubles();
            ContentRoot.Reset();
        }
        Assert.True(File.Exists(folder.plainPrefsPath));
        Assert.True(File.Exists(folder.securePrefsPath));
        // One event makes one line, read after the log has been disposed.
        Assert.Single(File.ReadAllLines(folder.analyticsLogPath));
    }
}
