/// <summary>One suit: the picture behind a number, its magic blast and its explosion.</summary>
public sealed class SuitData
{
    public SuitData(SuitPicture icon, string magicBlastTemplate, string explosionTemplate)
    {
        this.icon = icon;
        this.magicBlastTemplate = magicBlastTemplate;
        this.explosionTemplate = explosionTemplate;
    }

    public readonly SuitPicture icon;
    public readonly string magicBlastTemplate;
    public readonly string explosionTemplate;
}
