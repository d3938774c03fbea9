// A stand-in battle-check server for the skill editor's tool mode, on the loopback address only:
// POST /check takes the form field "BattleInfoJson" and answers with a short verdict; POST /upload
// takes a text file section and keeps nothing. Usage: BattleCheckServer PORT
using System.Text.Json;

int port = args.Length > 0 && int.TryParse(args[0], out int p) ? p : 9710;
var builder = WebApplication.CreateSlimBuilder();
builder.Logging.ClearProviders();
builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
var app = builder.Build();
app.MapPost("/check", async (HttpContext c) =>
{
    var form = await c.Request.ReadFormAsync();
    string json = form["BattleInfoJson"].ToString();
    int heroes = 0;
    try
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.TryGetProperty("PveHeroList", out var list) && list.ValueKind == JsonValueKind.Array) heroes = list.GetArrayLength();
    }
    catch (JsonException)
    {
        c.Response.StatusCode = 400;
        await c.Response.WriteAsync("battle check: the battle is not JSON");
        return;
    }
    Console.WriteLine($"battle check: {heroes} heroes");
    await c.Response.WriteAsync($"battle check: ok, {heroes} heroes");
});
app.MapPost("/upload", async (HttpContext c) =>
{
    var form = await c.Request.ReadFormAsync();
    foreach (var f in form.Files) Console.WriteLine($"upload: {f.FileName}, {f.Length} bytes");
});
Console.WriteLine($"battle-check server on http://127.0.0.1:{port}/check");
await app.RunAsync();
