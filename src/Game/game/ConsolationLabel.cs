using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

namespace Vornhaus.AlienSweep;

/// <summary>On the lose dialog: repeats the coins paid for a lost level, which the controller writes to the reward text.</summary>
internal sealed class ConsolationLabel : Component
{
    public Text? Label;
    public Text? Source;

    protected override void Update()
    {
        if (Label is not null && Source is not null)
        {
            Label.Value = Source.Value.Length == 0 || Source.Value == "0" ? string.Empty : "+" + Source.Value + " coins for trying";
        }
    }
}
