using Numbloom.Engine;

/// <summary>The colour family of one suit: tile body, rim, picture and effect colours.</summary>
public sealed class SuitPalette
{
    public SuitPalette(uint top, uint bottom, uint rim, uint pictureLight, uint pictureDark, uint accent, uint numberShadow)
    {
        this.top = Color.FromRgb(top);
        this.bottom = Color.FromRgb(bottom);
        this.rim = Color.FromRgb(rim);
        this.pictureLight = Color.FromRgb(pictureLight);
        this.pictureDark = Color.FromRgb(pictureDark);
        this.accent = Color.FromRgb(accent);
        this.numberShadow = Color.FromRgb(numberShadow);
        // Digits in a near-black of the suit's own hue: 4.5:1 and more against its light tile.
        numberInk = PopupArt.darker(this.numberShadow, 0.4f);
    }

    /// <summary>The colour of the number on the tile; the drop shadow under it is <see cref="numberShadow"/>.</summary>
    public readonly Color numberInk;

    public readonly Color top;
    public readonly Color bottom;
    public readonly Color rim;
    public readonly Color pictureLight;
    public readonly Color pictureDark;
    public readonly Color accent;
    public readonly Color numberShadow;
}

/// <summary>Colours of the screen around the board.</summary>
public static class Palette
{
    public static readonly Color backgroundTop = Color.FromRgb(0x2B1E5C);
    public static readonly Color backgroundBottom = Color.FromRgb(0x120C2E);
    public static readonly Color boardFrame = Color.FromRgb(0x3D2C7A);
    public static readonly Color boardFrameRim = Color.FromRgb(0x6A55C2);
    public static readonly Color boardWell = Color.FromRgb(0x1A1240);
    public static readonly Color slot = Color.FromRgb(0x2A1E5E);
    public static readonly Color tileShadow = new(0.03f, 0.02f, 0.1f, 0.55f);
    public static readonly Color highlight = new(1f, 1f, 1f, 0.28f);
    public static readonly Color textLight = Color.FromRgb(0xFFFFFF);
    public static readonly Color textGold = Color.FromRgb(0xFFD54A);
    public static readonly Color textSoft = Color.FromRgb(0xC9BEF5);
    public static readonly Color lifeOn = Color.FromRgb(0xFF4D6D);
    public static readonly Color lifeOff = Color.FromRgb(0x4A3B7D);
    public static readonly Color dim = Color.FromRgb(0x000000);

    public static readonly SuitPalette cash = new(0x5EE07A, 0x1E8E3E, 0xB8F5A8, 0xE8FFD9, 0x0F5E2A, 0xFFE066, 0x0B4620);
}
