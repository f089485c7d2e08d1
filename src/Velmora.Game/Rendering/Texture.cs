namespace Velmora.Game;

/// <summary>Base of the textures the render device knows.</summary>
public abstract class Texture
{
    private static int _nextId;

    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        this.width = width;
        this.height = height;
        instanceId = Interlocked.Increment(ref _nextId);
        name = $"{GetType().Name}#{instanceId}";
    }

    public string name { get; set; }

    public virtual int width { get; protected set; }

    public virtual int height { get; protected set; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    public int anisoLevel { get; set; } = 1;

    /// <summary>Unique per texture for the process; devices key their GPU objects on it.</summary>
    public int instanceId { get; }

    /// <summary>What the render device keeps for this texture (a GPU id, for instance); null until created.</summary>
    public object? deviceHandle { get; set; }

    /// <summary>Changes whenever the contents or the size change, so a device knows to upload again.</summary>
    public int version { get; protected set; }

    public override string ToString() => name;
}
