/*
 * Pins down how JsonMapper turns objects into JSON and back: which fields take part, how values
 * are written and what happens to missing, mistyped or malformed input. MappedRecord gathers the
 * field kinds, Sample fills one, and SampleJson is the exact text expected for it. Writing and
 * round trip are both compared with that text, so a change to a mapped field has to be made in all
 * three places.
 */
using System.Numerics;
using Platform.Data;

namespace Platform.Tests.Bundles;

/// <summary>
/// The jump to 5 separates a member's value from its position, so writing the index 2 would be
/// noticed.
/// </summary>
public enum Delivery { InApp, BeforeStart, Background = 5 }

[Serializable]
public class MappedItem
{
    public string name = "";
    public Delivery delivery = Delivery.BeforeStart;
}

public struct MappedPoint
{
    public int x;
    public int y;
}

/// <summary>
/// Zeta stands before alpha so that sorting by name would show. The initial values are mostly not
/// the type's defaults, which makes a kept default visible.
/// </summary>
public class MappedRecord
{
    public int zeta = 1;
    public string alpha = "a";
    public Delivery delivery = Delivery.Background;
    public List<MappedItem> items = new();
    public float[] values = { 1.5f };
    public MappedItem? child;
    public MappedPoint point;
    public Vector3 position = new(1, 2, 3);
    public bool flag;
    public long big = 1L << 40;
    /// <summary>
    /// A private field is mapped when it carries SerializeField. The next four fields stay out of
    /// the JSON: a plain private one, a NonSerialized one, a delegate and a dictionary.
    /// </summary>
    [SerializeField] private int _kept = 7;
    private int _skipped = 9;
    [NonSerialized] public int notMapped = 11;
    public Action? callback;
    public Dictionary<string, int> table = new();

    public int Kept { get => _kept; set => _kept = value; }
    public int Skipped { get => _skipped; set => _skipped = value; }
}

public sealed class JsonMapperTests
{
    /// <summary>
    /// Position and big are left alone, so their initial values appear in the JSON; 1L &lt;&lt; 40
    /// is 1099511627776, too large for an int.
    /// </summary>
    private static MappedRecord Sample() => new()
    {
        zeta = 3,
        alpha = "中文 \"quoted\"",
        delivery = Delivery.InApp,
        items = { new MappedItem { name = "ui/main", delivery = Delivery.Background } },
        values = new[] { 0.1f, -2f },
        child = new MappedItem { name = "c" },
        point = new MappedPoint { x = 4, y = -5 },
        flag = true,
        Kept = 8,
    };

    /// <summary>
    /// Expects 0.1f as 0.1, not widened to double digits, and Chinese text unescaped.
    /// </summary>
    private const string SampleJson =
        """{"zeta":3,"alpha":"中文 \"quoted\"","delivery":0,"items":[{"name":"ui/main","delivery":5}],"values":[0.1,-2],"child":{"name":"c","delivery":1},"point":{"x":4,"y":-5},"position":{"x":1,"y":2,"z":3},"flag":true,"big":1099511627776,"_kept":8}""";

    [Fact]
    public void FieldsAreWrittenInDeclarationOrderWithEnumsAsIntegers() =>
        Assert.Equal(SampleJson, JsonMapper.ToJson(Sample()));

    [Fact]
    public void PrettyPrintingIndentsByFour()
    {
        var json = JsonMapper.ToJson(new MappedItem { name = "x" }, prettyPrint: true);
        Assert.Equal("{\n    \"name\": \"x\",\n    \"delivery\": 1\n}", json);
    }

    [Fact]
    public void ARecordSurvivesTheRoundTrip()
    {
        var back = JsonMapper.FromJson<MappedRecord>(JsonMapper.ToJson(Sample(), prettyPrint: true))!;
        // MappedRecord defines no equality, so the copy is compared by writing it again.
        Assert.Equal(SampleJson, JsonMapper.ToJson(back));
        Assert.Equal(8, back.Kept);
        // Skipped is not in the JSON; 9 comes from the field's initial value.
        Assert.Equal(9, back.Skipped);
        Assert.Equal(Delivery.Background, back.items[0].delivery);
    }

    /// <summary>
    /// A value of the wrong type keeps the default, but an explicit null replaces it, as alpha
    /// shows. The whole number 4.0 fits an int, and an empty child object gives an item with an
    /// empty name, hence the bare "child=".
    /// </summary>
    [Theory]
    [InlineData("{}", "zeta=1 alpha=a delivery=Background items=0 child=null")]
    [InlineData("""{"unknown": {"deep": [1, 2]}, "zeta": 2}""", "zeta=2 alpha=a delivery=Background items=0 child=null")]
    [InlineData("""{"zeta": "not a number", "alpha": 5, "delivery": 1}""", "zeta=1 alpha=a delivery=BeforeStart items=0 child=null")]
    [InlineData("""{"delivery": "Background", "items": [{}, {"name": "n"}], "child": {}}""", "zeta=1 alpha=a delivery=Background items=2 child=")]
    [InlineData("""{"zeta": 4.0, "child": null, "alpha": null}""", "zeta=4 alpha=null delivery=Background items=0 child=null")]
    public void UnknownKeysAreIgnoredAndMissingOnesKeepTheirDefaults(string json, string expected)
    {
        var r = JsonMapper.FromJson<MappedRecord>(json)!;
        Assert.Equal(expected, $"zeta={r.zeta} alpha={r.alpha ?? "null"} delivery={r.delivery} items={r.items.Count} child={(r.child == null ? "null" : r.child.name)}");
        Assert.Equal(new Vector3(1, 2, 3), r.position);
        Assert.Equal(7, r.Kept);
    }

    /// <summary>
    /// "[1, 2]" is valid JSON, but its root is not an object, and that counts as an error too.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"zeta\": ")]
    public void MalformedTextIsAnArgumentError(string json) =>
        Assert.Throws<ArgumentException>(() => JsonMapper.FromJson<MappedRecord>(json));

    /// <summary>
    /// Empty text yields null instead of the exception that malformed text raises.
    /// </summary>
    [Fact]
    public void NothingMapsToTheEmptyText()
    {
        Assert.Equal("", JsonMapper.ToJson(null));
        Assert.Null(JsonMapper.FromJson<MappedRecord>(""));
    }
}
