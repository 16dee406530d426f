using System.Numerics;

namespace Engine;

/// <summary>What a sprite is made of.</summary>
public enum SpriteShape
{
    Circle,
    Ring,
    RoundedRect,
    Square,
    Triangle,
    Star,
    Arrow,
    /// <summary>A named icon drawn by the backend's icon set (<see cref="Sprite.IconName"/>).</summary>
    Icon,
    /// <summary>An image file (<see cref="Sprite.ImagePath"/>).</summary>
    Image,
}

/// <summary>
/// A named image: one of the procedural shapes the backend draws crisply at any size, a named icon, or an
/// image file. Sprites are immutable and compare by value, so they can be stored in skins and compared.
/// </summary>
public sealed record Sprite
{
    private Sprite(string name, SpriteShape shape, string? iconName = null, string? imagePath = null)
    {
        Name = name;
        Shape = shape;
        IconName = iconName;
        ImagePath = imagePath;
    }

    public string Name { get; }

    public SpriteShape Shape { get; }

    public string? IconName { get; }

    public string? ImagePath { get; }

    /// <summary>For <see cref="SpriteShape.Ring"/>: inner radius as a fraction of the outer.</summary>
    public float RingInner { get; init; } = 0.7f;

    /// <summary>For <see cref="SpriteShape.RoundedRect"/>: corner radius as a fraction of the shorter side.</summary>
    public float CornerRadius { get; init; } = 0.25f;

    /// <summary>Width over height of the image's natural shape (1 for the procedural shapes).</summary>
    public float Aspect { get; init; } = 1f;

    /// <summary>Where the sprite is anchored, 0..1 across its rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    public static Sprite Circle { get; } = new("Circle", SpriteShape.Circle);
    public static Sprite Ring { get; } = new("Ring", SpriteShape.Ring);
    public static Sprite RoundedRect { get; } = new("RoundedRect", SpriteShape.RoundedRect);
    public static Sprite Square { get; } = new("Square", SpriteShape.Square);
    public static Sprite Triangle { get; } = new("Triangle", SpriteShape.Triangle);
    public static Sprite Star { get; } = new("Star", SpriteShape.Star);
    public static Sprite Arrow { get; } = new("Arrow", SpriteShape.Arrow);

    /// <summary>A named icon from the backend's icon set.</summary>
    public static Sprite Icon(string iconName)
    {
        ArgumentException.ThrowIfNullOrEmpty(iconName);
        return new Sprite(iconName, SpriteShape.Icon, iconName: iconName);
    }

    /// <summary>An image file (PNG); a relative path is resolved against the program's directory by the backend.</summary>
    public static Sprite FromFile(string path, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Sprite(name ?? Path.GetFileNameWithoutExtension(path), SpriteShape.Image, imagePath: path);
    }

    /// <summary>A built-in shape by name (case-insensitive), else an icon of that name.</summary>
    public static Sprite Named(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Enum.TryParse<SpriteShape>(name, ignoreCase: true, out var shape))
        {
            switch (shape)
            {
                case SpriteShape.Circle: return Circle;
                case SpriteShape.Ring: return Ring;
                case SpriteShape.RoundedRect: return RoundedRect;
                case SpriteShape.Square: return Square;
                case SpriteShape.Triangle: return Triangle;
                case SpriteShape.Star: return Star;
                case SpriteShape.Arrow: return Arrow;
            }
        }
        return Icon(name);
    }

    public override string ToString() => Name;
}

/// <summary>Draws a sprite as a quad in the world, tinted, by default turned to face the camera.</summary>
public sealed class SpriteRenderer : Renderer, IRenderListItem
{
    public Sprite? Sprite { get; set; } = Sprite.Square;

    /// <summary>Tint multiplied with the sprite's pixels.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Width and height in world units (before the transform's scale).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>When true the quad always faces the camera; otherwise it lies in the transform's xy plane.</summary>
    public bool Billboard { get; set; } = true;

    /// <summary>Drawn later (on top of) sprites with a lower order at the same place.</summary>
    public int SortingOrder { get; set; }

    int IRenderListItem.RenderListIndex { get; set; } = -1;

    internal override void OnEnabledInternal() => RenderRegistry.SpriteRenderers.Add(this);

    internal override void OnDisabledInternal() => RenderRegistry.SpriteRenderers.Remove(this);
}
