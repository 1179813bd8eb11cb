using Pebblewick.Desktop;
using Pebblewick.Desktop.Gallery;
using Pebblewick.Platform;
using Pebblewick.Platform.MonoGame;

return DesktopProgram.Run(args);

namespace Pebblewick.Desktop
{
    /// <summary>Composes the game with the desktop backend from the command line.</summary>
    public static class DesktopProgram
    {
        /// <summary>Exit code for a command line or script that cannot be used; nothing was started.</summary>
        public const int BadArguments = 2;

        public static int Run(string[] args)
        {
            // The game's screen size and colours, before a script is checked against them or anything is built.
            Wuzu.Look.GameLook.install();
            var options = CommandLine.Parse(args, out var error);
            if (options == null)
            {
                Console.Error.WriteLine($"Pebblewick: {error}");
                Console.Error.WriteLine(CommandLine.Usage);
                return BadArguments;
            }
            if (options.help)
            {
                Console.WriteLine(CommandLine.Usage);
                return 0;
            }
            // The baseline start: MonoGame and nothing of the game.
            if (options.benchChild == "bare") return HouseBench.BareChild(options);

            // The whole script is read first: a bad line stops the run before anything starts.
            ScriptRunner? runner = null;
            if (options.script != null)
            {
                try { runner = ScriptRunner.FromFile(options.script); }
                catch (ScriptParseException e)
                {
                    Console.Error.WriteLine($"Pebblewick: the script '{options.script}' cannot run:");
                    Console.Error.WriteLine(e.Message);
                    return BadArguments;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Console.Error.WriteLine($"Pebblewick: the script '{options.script}' cannot be read: {e.Message}");
                    return BadArguments;
                }
            }

            var dataFolder = options.dataDir != null
                ? new DataFolder(Path.GetFullPath(options.dataDir))
                : DataFolder.FromArgs(Array.Empty<string>());
            string contentRoot = AppContext.BaseDirectory;
            string contentFolder = Path.Combine(contentRoot, "content");
            if (!Directory.Exists(contentFolder))
                Log.Warn($"No content folder at '{contentFolder}'; pictures and texts will be stand-ins.");

            Services.UseDesktop(dataFolder, contentFolder, new AdCardScreen());
            Services.soundBank = SynthSoundBank.FromContent(contentFolder);
            Engine.Boot(runner != null ? runner.clock : new RealClock());
            Log.Info($"Data folder: {dataFolder.root}");
            // The content's reading is prepared on a worker while the window and the device are made.
            if (options.benchChild != "bare") _ = Task.Run(Wuzu.GameEntry.WarmUp);

            if (options.bench)
            {
                return Bench.Run(new HostOptions
                {
                    headless = options.headless,
                    contentRoot = contentRoot,
                    dataRoot = dataFolder.root,
                    onReady = InstallSystems,
                });
            }

            if (options.benchHouse) return HouseBench.Run(options, contentRoot, dataFolder.root, () => OnReady(false));
            if (options.benchChild != null) return HouseBench.Child(options.benchChild, options, contentRoot, dataFolder.root, () => OnReady(false));

            // Headless, nobody could take over afterwards; in a window the player gets the pointer back.
            if (runner != null) runner.quitAtEnd = options.headless;

            var host = new HostOptions
            {
                headless = options.headless,
                contentRoot = contentRoot,
                dataRoot = dataFolder.root,
                fixedDelta = runner != null ? ScriptRunner.frameDelta : null,
                beforeFrame = runner != null ? runner.BeforeFrame : null,
            };
            int code;
            if (options.demo)
            {
                host.onReady = () => runner?.Attach();
                code = Demo.Run(host);
            }
            else
            {
                host.onReady = () =>
                {
                    runner?.Attach();
                    OnReady(options.gallery);
                };
                code = GameHost.Run(host);
            }
            if (code != 0) return code;
            return runner?.exitCode ?? 0;
        }

        /// <summary>The screen toolkit and the touch gestures in the frame, and the canvases drawn over the world.</summary>
        private static void InstallSystems()
        {
            UISystems.Install();
            // Adding the same pass again only moves it, so this is safe whoever else adds it.
            FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
            TouchInput.Install();
        }

        /// <summary>Installs the per-frame systems, registers the scenes and opens the first one.</summary>
        private static void OnReady(bool gallery)
        {
            InstallSystems();
            GallerySceneBuilder.Register();
            Wuzu.GameEntry.RegisterScenes();

            string first = Wuzu.GameEntry.FirstScene;
            if (gallery || !Wuzu.GameEntry.isPlayable)
            {
                if (!gallery) Log.Info($"The game's first scene '{first}' is not there yet; opening the gallery.");
                SceneManager.LoadScene(GallerySceneBuilder.SceneName);
                return;
            }
            Wuzu.GameEntry.Start();
        }
    }
}
