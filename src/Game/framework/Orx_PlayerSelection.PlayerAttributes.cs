using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe.Generic;

namespace Vornhaus.Orxframe;

// The panel's record of one playable character, in browsing order.
public partial class Orx_PlayerSelection
{
    public class PlayerAttributes
    {
        public string PlayerName = string.Empty;
        public SceneObject? PlayerObject;
        public string PlayerInfo = string.Empty;
        public ItemPurchaseTypes PurchaseType;
        public int VirtualItemPrice;
        public SceneObject? CurrencyButton;
        public int LevelRequired;
    }
}
