using System.Security.Cryptography;

namespace Velmora.Server.Enterprise;

/// <summary>The service's contents and its one running group. Thread-safe.</summary>
public sealed class ContentCatalog
{
    private readonly Lock _lock = new();
    private readonly IReadOnlyList<ContentRecord> _contents;
    private GroupRecord? _running;

    public ContentCatalog(IReadOnlyList<ContentRecord> contents) { _contents = contents; }

    public IReadOnlyList<ContentRecord> Contents => _contents;

    /// <summary>What this server streams: its scene, in the two looks it can render.</summary>
    public static ContentCatalog Default() => new([
        Make("velmora-scene", "Velmora Scene", "A floor grid, coloured boxes and an orbiting cube."),
        Make("velmora-passthrough", "Velmora Passthrough", "The boxes and the cube alone, for the passthrough view."),
    ]);

    private static ContentRecord Make(string id, string title, string description) => new(
        new RepositoryRecord("velmora"), id, title, "1.0", "Velmora", description,
        [$"thumbnails/{id}.png"], [$"screenshots/{id}.png"]);

    public ContentRecord? Find(string id) => _contents.FirstOrDefault(c => c.Id == id);

    public GroupRecord? Running { get { lock (_lock) return _running; } }

    /// <summary>Starts a group unless one runs already (then returns false and the running one).</summary>
    public bool TryCreate(string contentId, string accessPoint, out GroupRecord group)
    {
        lock (_lock)
        {
            if (_running != null) { group = _running; return false; }
            _running = group = new GroupRecord("g-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)), contentId, accessPoint);
            return true;
        }
    }

    /// <summary>Deletes the running group (any id when <paramref name="groupId"/> is null).</summary>
    public bool TryDelete(string? groupId)
    {
        lock (_lock)
        {
            if (_running == null || (groupId != null && _running.GroupId != groupId)) return false;
            _running = null;
            return true;
        }
    }
}
