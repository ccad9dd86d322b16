using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Social;

/// <summary>One announcement page of the banner: its picture and the text keys of its title and message.</summary>
public sealed record BannerData(Sprite? BannerSprite, string Title, string Message);
