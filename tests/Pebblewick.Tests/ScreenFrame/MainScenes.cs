using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Scenes;

namespace Pebblewick.Tests.ScreenFrame;

/// <summary>The house and its main interface loaded as the game loads them, on a phone-sized screen, pointer events on.</summary>
public static class MainScenes
{
    public static void load()
    {
        // Past the walkthrough unless the test stored a step of its own.
        if (!Wuzu.Save.SecurePrefs.HasKey(Wuzu.Intro.IntroScriptCommands.TUTORIAL_STEP))
            Wuzu.Save.SecurePrefs.SetInt(Wuzu.Intro.IntroScriptCommands.TUTORIAL_STEP, Wuzu.Intro.IntroScriptCommands.TUTORIAL_DONE);
        Screen.SetSize(621, 1344);
        Graphics.text = new ApproximateTextEngine();
        EventSystem.sendEvents = true;
        SceneManager.Register(new UndergroundSceneBuilder());
        SceneManager.Register(new GeneralUISceneBuilder());
        SceneManager.LoadScene(SceneFlow.UNDERGROUND);
        SceneManager.LoadScene(SceneFlow.GENERAL_UI, LoadSceneMode.Additive);
        GameManager.instance.gameState.Value = GameState.UNDERGROUND;
        Engine.Run(0.2f, 1f / 60f);
    }
}
