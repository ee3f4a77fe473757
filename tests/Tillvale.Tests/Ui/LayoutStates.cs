namespace Tillvale.Tests.Ui;

/// <summary>A registered layout opened in each of its lint states, the layout as built first.</summary>
internal static class LayoutStates
{
    /// <summary>
    /// Builds <paramref name="key"/> on a canvas of its own once per state, lets it settle for
    /// <paramref name="frames"/> frames, hands it to <paramref name="look"/> with the state's name, then destroys it.
    /// </summary>
    public static void Visit(UiFixture ui, string key, int frames, Action<string, SceneObject> look)
    {
        var states = new List<LintSample> { new("as built", _ => { }) };
        states.AddRange(Kit.SamplesOf(ui.Host.Assets, key));
        foreach (var state in states)
        {
            var canvas = Canvas.Create("StateCanvas", 5000);
            try
            {
                var root = ui.Host.Assets.Instantiate(key, canvas.SceneObject);
                root.SetActive(true);
                state.Apply(root);
                ui.Host.Step(frames);
                look(state.Name, root);
            }
            finally
            {
                canvas.SceneObject.Destroy();
            }
        }
    }
}
