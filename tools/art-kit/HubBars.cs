namespace OrvGame.ArtKit;

/// <summary>
/// The two bars the hub keeps over its screens: the resource bar's strip along the top and the main tab bar along
/// the bottom, in reference units of the 720x1280 canvas. A title or a button drawn under either bar is hidden from the
/// player.
/// </summary>
public static class HubBars
{
    /// <summary>The resource bar's strip: currencies, portrait, name and level.</summary>
    public const float Top = 160;

    /// <summary>The main panel's bar of five tabs.</summary>
    public const float Bottom = 144;

    /// <summary>How far a title bar reaches above the top edge of the frame it sits on.</summary>
    public const float TitleReach = 52;

    /// <summary>The highest a hub frame's top edge may be (from the canvas top) with its title bar clear of the strip.</summary>
    public const float FrameTop = Top + TitleReach + 8;
}
