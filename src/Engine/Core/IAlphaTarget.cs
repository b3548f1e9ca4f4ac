namespace Numbloom.Engine;

/// <summary>Anything whose opacity can be animated: images, labels, fade groups.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
