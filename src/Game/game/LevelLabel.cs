using System.Globalization;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;

namespace Vornhaus.AlienSweep;

/// <summary>Shows the saved level number on the HUD, or "TUTORIAL" while the tutorial is still to be played.</summary>
internal sealed class LevelLabel : Component
{
    public Text? Label;

    protected override void OnEnable() => Refresh();

    protected override void Start() => Refresh();

    private void Refresh()
    {
        if (Label is null || SaveData.Instance is not { } save)
        {
            return;
        }

        Label.Value = save.isTutorial ? "TUTORIAL" : "LEVEL " + save.Level.ToString(CultureInfo.InvariantCulture);
    }
}
