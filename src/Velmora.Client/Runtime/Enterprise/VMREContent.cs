namespace Velmora.Client;

/// <summary>One content of the enterprise service's catalogue, read by exact key names.</summary>
[Serializable]
public class VMREContent
{
    [Serializable]
    public class Repository
    {
        public string? name;
    }

    public Repository? repository;
    public string? id;
    public string? title;
    public string? version;
    public string? author;
    public string? description;
    /// <summary>Paths of thumbnail images on the service, relative to the endpoint.</summary>
    public string[]? thumbnails;
    public string[]? screenshots;

    public string? name => repository?.name;

    public string? thumbnail => thumbnails is { Length: > 0 } ? thumbnails[0] : null;
}
