using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Velmora.Server.Enterprise;

namespace Velmora.Server.Tests;

public class EnterpriseServiceTests
{
    private sealed class ScriptedProbe(Dictionary<PoolAddress, int?> counts) : IPoolProbe
    {
        public Task<int?> CountLinksAsync(PoolAddress address, CancellationToken ct) =>
            Task.FromResult(counts.TryGetValue(address, out var n) ? n : null);
    }

    private static readonly PoolAddress A = new("10.0.0.1", 8554), B = new("10.0.0.2", 8555);

    private static async Task<(EnterpriseService Service, HttpClient Http)> Start(ServerPool pool, Action<string>? onCommand = null)
    {
        var service = await EnterpriseService.StartAsync(IPAddress.Loopback, 0, pool, ContentCatalog.Default(), new ServerLog(TextWriter.Null), onCommand);
        var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{service.Port}"), Timeout = TimeSpan.FromSeconds(10) };
        return (service, http);
    }

    public static TheoryData<string, int, string?> Pools => new()
    {
        { "self idle", 200, "127.0.0.1:7554" },
        { "self busy", 503, null },
        { "empty", 404, null },
        { "first busy, second idle", 200, "10.0.0.2:8555" },
        { "first idle", 200, "10.0.0.1:8554" },
        { "busy and unreachable", 503, null },
    };

    private static ServerPool MakePool(string name) => name switch
    {
        "self idle" => ServerPool.Self(7554, () => 0),
        "self busy" => ServerPool.Self(7554, () => 2),
        "empty" => ServerPool.Of([], new ScriptedProbe([])),
        "first busy, second idle" => ServerPool.Of([A, B], new ScriptedProbe(new() { [A] = 1, [B] = 0 })),
        "first idle" => ServerPool.Of([A, B], new ScriptedProbe(new() { [A] = 0, [B] = 0 })),
        _ => ServerPool.Of([A, B], new ScriptedProbe(new() { [A] = 3 })),
    };

    [Theory]
    [MemberData(nameof(Pools))]
    public async Task LinkageAnswersAnIdleServerOr404Or503(string pool, int status, string? address)
    {
        var (service, http) = await Start(MakePool(pool));
        await using var _ = service;
        using var __ = http;
        var response = await http.GetAsync("/linkage");
        Assert.Equal(status, (int)response.StatusCode);
        if (address != null)
        {
            Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.Equal(address, doc.RootElement.GetProperty("address").GetString());
        }
    }

    [Fact]
    public async Task ContentsListTheCatalogueWithTheClientsKeysAndServeTheirPictures()
    {
        var (service, http) = await Start(ServerPool.Self(7554, () => 0));
        await using var _ = service;
        using var __ = http;
        using var doc = JsonDocument.Parse(await http.GetStringAsync("/contents"));
        Assert.Equal(JsonValueKind.Array, doc.RootElement.ValueKind);
        var first = doc.RootElement[0];
        var keys = first.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(["repository", "id", "title", "version", "author", "description", "thumbnails", "screenshots"], keys);
        Assert.Equal("velmora", first.GetProperty("repository").GetProperty("name").GetString());

        foreach (var listName in new[] { "thumbnails", "screenshots" })
        {
            string path = first.GetProperty(listName)[0].GetString()!;
            Assert.False(path.StartsWith('/'), "paths are relative to the endpoint");
            var picture = await http.GetAsync("/" + path);
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
            Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
            var bytes = await picture.Content.ReadAsByteArrayAsync();
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        }
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/thumbnails/nothing.png")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/thumbnails/velmora-scene.jpg")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/composite/contents")).StatusCode);
    }

    private static StringContent JsonBody(string json) => new(json, Encoding.UTF8, "application/json");

    [Fact]
    public async Task AGroupIsCreatedCommandedAndDeletedOnce()
    {
        var commands = new List<string>();
        var (service, http) = await Start(ServerPool.Self(7554, () => 0), c => { lock (commands) commands.Add(c); });
        await using var _ = service;
        using var __ = http;

        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/groups")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.PutAsync("/content", JsonBody("{\"Command\":\"next\"}"))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync("/groups", JsonBody("not json"))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync("/groups", JsonBody("{}"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync("/groups", JsonBody("{\"content_id\":\"nope\",\"instance_id\":\"nope\"}"))).StatusCode);

        var created = await http.PostAsync("/groups", JsonBody("{\"content_id\":\"velmora-scene\",\"instance_id\":\"velmora-scene\"}"));
        Assert.Equal(HttpStatusCode.OK, created.StatusCode);
        using var group = JsonDocument.Parse(await created.Content.ReadAsStringAsync());
        string id = group.RootElement.GetProperty("group_id").GetString()!;
        Assert.Equal("velmora-scene", group.RootElement.GetProperty("content_id").GetString());
        Assert.Equal("127.0.0.1:7554", group.RootElement.GetProperty("access_point").GetString());

        Assert.Equal(HttpStatusCode.Conflict, (await http.PostAsync("/groups", JsonBody("{\"content_id\":\"velmora-scene\"}"))).StatusCode);
        var running = await http.GetFromJsonAsync<JsonElement>("/groups");
        Assert.Equal(id, running.GetProperty("group_id").GetString());
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/groups/" + id)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/groups/other")).StatusCode);

        Assert.Equal(HttpStatusCode.OK, (await http.PutAsync("/content", JsonBody("{\"Command\":\"next\"}"))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PutAsync("/content", JsonBody("{\"command\":\"lower-case key\"}"))).StatusCode);
        lock (commands) Assert.Equal(["next"], commands);

        Assert.Equal(HttpStatusCode.OK, (await http.DeleteAsync("/groups")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.DeleteAsync("/groups")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/groups")).StatusCode);
    }

    [Theory]
    [InlineData("POST", "/linkage")]
    [InlineData("DELETE", "/contents")]
    [InlineData("GET", "/content")]
    [InlineData("PUT", "/groups")]
    public async Task WrongMethodsAreRefused(string method, string path)
    {
        var (service, http) = await Start(ServerPool.Self(7554, () => 0));
        await using var _ = service;
        using var __ = http;
        var response = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }
}
