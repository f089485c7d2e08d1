namespace Velmora.Client;

/// <summary>A running content group, read as the service sends it.</summary>
[Serializable]
public class VMREGroup
{
    public string? group_id;
    public string? content_id;
    public string? access_point;
}
