using System.Globalization;
using Busline.Engine;

namespace Busline.Game.Frontend;

/// <summary>Shows the player's total score from "Coins".</summary>
public sealed class ReadTotalCoins : Component
{
    /// <summary>The label that shows the total.</summary>
    public Text coinsTXT = null!;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame() =>
        coinsTXT.Value = "Total Scores : " + World.Prefs.GetInt("Coins").ToString(CultureInfo.InvariantCulture);
}
