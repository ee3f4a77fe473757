using Tillvale.Platform.Assets;

namespace Tillvale.Tests.Screens;

/// <summary>The real game headless, booted past its loading screen, for screen tests that tap by path.</summary>
internal static class GameScreens
{
    /// <summary>A game past the loading screen's countdown, with these buttons revealed.</summary>
    public static GameWorld Boot(Action<HeadlessHost>? register = null, params ButtonType[] buttons)
    {
        var world = new GameWorld(register: register);
        world.BootEntryToTheEnd();
        // The loading screen counts down before it lets the player through.
        Assert.True(world.StepUntil(() => !world.Loading!.SceneObject.ActiveSelf, 600), "The loading screen stayed");
        var player = Player(world);
        foreach (var button in buttons) player.UnlockNewButton(button);
        world.Host.Step(2);
        return world;
    }

    public static PlayerService Player(GameWorld world) => world.Service<BasicGameServices>()!.PlayerService;

    public static SceneObject Node(GameWorld world, string path) =>
        world.Host.Scenes.Find(path) ?? throw new InvalidOperationException("No node at " + path);

    /// <summary>A tap through hit-testing on the centre of the node with this tag (or path), and two frames for what it opens.</summary>
    public static void Tap(GameWorld world, string tagOrPath)
    {
        world.Host.Tap(tagOrPath);
        world.Host.Step(2);
    }
}
