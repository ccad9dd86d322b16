namespace Zorvan.Engine.Tweening;

/// <summary>Anything with an opacity from 0 to 1 that fades can drive (images, texts, canvas groups, sprites).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
