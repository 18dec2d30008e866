namespace Cannonfall;

/// <summary>
/// Creation and start order of the components whose order the wave cycle depends on (lower first; the
/// engine keeps scene-file order among equals; everything else is 0). On a load of the level scene:
/// the wallets are registered before the ground check's creation pays the gem award into the gem wallet;
/// the layout picker starts first and switches one layout on, and that layout's obstacle set (created at
/// that moment) starts, counting its pieces, before the ground check's start reads the count. The shop starts
/// (loading the item states) before the skin selector's start dresses the cannon by them. The house advert
/// package is created before the advert manager that starts it.
/// </summary>
public static class GameOrder
{
    public const int AdvertPackage = -200;
    public const int Wallets = -100;
    public const int LayoutPicker = -50;
    public const int ObstacleSets = -40;
    public const int Shop = -30;
    public const int LookSelector = -25;
}
