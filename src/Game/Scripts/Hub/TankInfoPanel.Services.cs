namespace Artillery.Game;

public sealed partial class TankInfoPanel
{
    // A purchase that left the tank owned unlocks its tier's achievement through the game-services client.
    static partial void ReportPurchase(int tier)
    {
        var client = PGSKit.I;
        if (Alive(client))
            client!.OnArtilleryPurchased(tier);
    }
}
