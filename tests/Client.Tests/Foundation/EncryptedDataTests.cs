/*
 * Checks how text is encrypted, stored under the persistent folder and read back, and what happens
 * when the key, the content or the name is bad. SetData encrypts with FileUtils.DataKey and writes
 * Base64 text, and GetData reverses this. Bad keys, damaged content and refused names give an
 * empty result and one logged error per call, while file system failures throw. The base class
 * sets DataKey, the folder and the captured log before each test, so error counts start at zero.
 */
using System.Text;
using Ostrel.Util;

namespace Client.Tests.Foundation;

public sealed class EncryptedDataTests : FoundationTestBase
{
    /// <summary>
    /// Has the 32 characters a key needs, so encrypting with it works and the failure shows only
    /// when the text is read under the other key.
    /// </summary>
    private const string OtherKey = "ZYXWVUTSRQPONMLKJIHGFEDCBAzyxwvu";

    // Expected texts computed with openssl enc -aes-256-ecb over the key's ASCII bytes.
    public static TheoryData<string, string> KnownAnswers => new()
    {
        { "", "PxJ7gdsC1H2K993qbKfijg==" },
        { "hello", "9oylw4MVVVzdfdWc5alwFA==" },
        { "你好，世界", "wnwu5HBcWYNyKYaNoFDO1A==" },
        { "0123456789abcdef", "1WSRyJoircSmivYBAsg6gz8Se4HbAtR9ivfd6myn4o4=" },
    };

    [Theory]
    [MemberData(nameof(KnownAnswers))]
    public void Encrypt_and_decrypt_match_known_answers(string plain, string cipher)
    {
        Assert.Equal(cipher, FileUtils.Encrypt(plain, TestKey));
        Assert.Equal(plain, FileUtils.Decrypt(cipher, TestKey));
        // Without a key argument Decrypt falls back to DataKey, which the base class set to
        // TestKey.
        Assert.Equal(plain, FileUtils.Decrypt(cipher));
        Assert.Equal(0, ErrorCount);
    }

    [Theory]
    [MemberData(nameof(KnownAnswers))]
    public void SetData_writes_only_the_base64_text_and_GetData_reads_it_back(string plain, string cipher)
    {
        FileUtils.SetData("settings/user.dat", plain);

        // Comparing raw bytes rules out a byte order mark or line end, and the path shows that the
        // missing settings folder was created.
        Assert.Equal(Encoding.ASCII.GetBytes(cipher), File.ReadAllBytes(Path.Combine(Persistent, "settings", "user.dat")));
        Assert.Equal(plain, FileUtils.GetData("settings/user.dat"));
        Assert.Equal(["settings/user.dat"], FilesUnder(Persistent));
        Assert.Equal(0, ErrorCount);
    }

    [Fact]
    public void SetData_replaces_the_old_content()
    {
        FileUtils.SetData("a.dat", new string('x', 500));
        // The second text is far shorter, so any tail left from the first would spoil the stored
        // Base64.
        FileUtils.SetData("a.dat", "short");

        Assert.Equal("short", FileUtils.GetData("a.dat"));
        Assert.Equal(["a.dat"], FilesUnder(Persistent));
    }

    [Fact]
    public void GetData_of_a_name_never_written_is_empty_without_logging()
    {
        Assert.Equal("", FileUtils.GetData("never.dat"));
        Assert.Empty(LogLines);
    }

    /// <summary>
    /// Each entry breaks a different step: text that is not Base64, an empty file, five decoded
    /// bytes where AES needs whole 16-byte blocks, one full block that does not decrypt to valid
    /// text, and Base64 without its closing padding. An empty file counts as damaged, unlike a
    /// missing one, which is silent.
    /// </summary>
    public static TheoryData<string> DamagedContents => new()
    {
        "edited by hand, not base64!",
        "",
        "aGVsbG8=",
        Convert.ToBase64String(new byte[16]),
        "9oylw4MVVVzdfdWc5alwFA",
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void GetData_of_a_damaged_file_is_empty_with_one_error(string content)
    {
        File.WriteAllText(Path.Combine(Persistent, "damaged.dat"), content);

        Assert.Equal("", FileUtils.GetData("damaged.dat"));
        Assert.Equal(1, ErrorCount);
    }

    [Fact]
    public void GetData_of_a_file_written_with_another_key_is_empty_with_one_error()
    {
        File.WriteAllText(Path.Combine(Persistent, "other.dat"), FileUtils.Encrypt("a secret of some length", OtherKey));

        Assert.Equal("", FileUtils.GetData("other.dat"));
        Assert.Equal(1, ErrorCount);
    }

    /// <summary>
    /// The lengths are 0, 31 and 33 around the required 32. The last key has 31 characters but 32
    /// UTF-8 bytes, so a check of the encoded length alone would let it through.
    /// </summary>
    public static TheoryData<string?> BadKeys => new()
    {
        null,
        "",
        "abcdefghijklmnopqrstuvwxyzABCDE",
        "abcdefghijklmnopqrstuvwxyzABCDEFG",
        "abcdefghijklmnopqrstuvwxyzABCDÉ",
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_bad_key_writes_nothing_keeps_the_old_file_and_reads_empty(string? badKey)
    {
        FileUtils.SetData("keep.dat", "old");
        string file = Path.Combine(Persistent, "keep.dat");
        byte[] before = File.ReadAllBytes(file);

        FileUtils.DataKey = badKey;
        FileUtils.SetData("keep.dat", "new");
        FileUtils.SetData("fresh.dat", "new");
        Assert.Equal("", FileUtils.GetData("keep.dat"));

        // One error for each of the two refused writes and one for the read.
        Assert.Equal(3, ErrorCount);
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal(["keep.dat"], FilesUnder(Persistent));
        FileUtils.DataKey = TestKey;
        // With the good key back, the old text must still decrypt, which shows that the refused
        // write left the file usable.
        Assert.Equal("old", FileUtils.GetData("keep.dat"));
    }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void Encrypt_and_decrypt_with_a_bad_key_give_empty_with_one_error(string? badKey)
    {
        Assert.Equal("", FileUtils.Encrypt("hello", badKey));
        Assert.Equal(1, ErrorCount);
        // A null key is checked for Encrypt only; Decrypt can also be called with no key at all
        // and then uses DataKey.
        if (badKey == null) return;
        Assert.Equal("", FileUtils.Decrypt("9oylw4MVVVzdfdWc5alwFA==", badKey));
        Assert.Equal(2, ErrorCount);
    }

    [Fact]
    public void A_write_that_fails_in_the_file_system_throws_and_leaves_no_temporary_file()
    {
        // The target name is taken by a folder, so the final rename cannot happen.
        Directory.CreateDirectory(Path.Combine(Persistent, "taken.dat", "inside"));

        Assert.ThrowsAny<IOException>(() => FileUtils.SetData("taken.dat", "text"));
        Assert.ThrowsAny<IOException>(() => FileUtils.WriteText("text", "taken.dat"));

        // FilesUnder lists files and not folders, so the blocking folder does not appear here but
        // a leftover temporary file would.
        Assert.Empty(FilesUnder(Persistent));
        Assert.True(Directory.Exists(Path.Combine(Persistent, "taken.dat", "inside")));
    }

    /// <summary>
    /// The persistent2 case names a sibling whose path starts with the same text as the persistent
    /// folder, so comparing prefixes without a separator would accept it. The last four names
    /// resolve to a folder or give no file name.
    /// </summary>
    [Theory]
    [InlineData("../escaped.dat")]
    [InlineData("sub/../../escaped.dat")]
    [InlineData("../persistent2/escaped.dat")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("/")]
    public void A_name_that_leaves_the_persistent_folder_is_refused(string name)
    {
        // Sits where "../escaped.dat" points, so a write that got out would change it and a read
        // that got out would return "outside".
        File.WriteAllText(Path.Combine(Root, "outer", "escaped.dat"), "outside");

        FileUtils.SetData(name, "text");
        FileUtils.WriteText("text", name);
        Assert.Equal("", FileUtils.GetData(name));

        Assert.Equal(3, ErrorCount);
        // Listing from Root also covers the persistent folder and its siblings, so a stray file
        // anywhere in the test's tree fails this.
        Assert.Equal(["outer/escaped.dat"], FilesUnder(Root));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(Root, "outer", "escaped.dat")));
    }

    [Theory]
    [InlineData("plain.dat", "plain.dat")]
    [InlineData("deep/er/name.dat", "deep/er/name.dat")]
    [InlineData("sub/../back.dat", "back.dat")]
    public void A_name_inside_the_persistent_folder_is_accepted(string name, string stored)
    {
        // "sub/../back.dat" steps up but stays inside, so the resolved path decides and not the
        // mere presence of "..".
        FileUtils.SetData(name, "text");

        Assert.Equal([stored], FilesUnder(Persistent));
        Assert.Equal("text", FileUtils.GetData(name));
        Assert.Equal(0, ErrorCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain text")]
    [InlineData("中文内容\nsecond line")]
    public void WriteText_writes_utf8_without_bom_and_replaces_a_longer_file(string text)
    {
        FileUtils.WriteText(new string('x', 100), "logs/today.txt");
        FileUtils.WriteText(text, "logs/today.txt");

        Assert.Equal(Encoding.UTF8.GetBytes(text), File.ReadAllBytes(Path.Combine(Persistent, "logs", "today.txt")));
        Assert.Equal(["logs/today.txt"], FilesUnder(Persistent));
    }

    [Fact]
    public void Temporary_files_of_interrupted_writes_are_swept_at_start_and_other_files_stay()
    {
        // The sweep recognises a temporary file by a tag of 32 lowercase hex digits between the
        // real name and ".tmp".
        const string Tag = "0123456789abcdef0123456789abcdef";
        string[] leftovers = { "a.dat." + Tag + ".tmp", "settings/user.dat." + Tag + ".tmp" };
        // Near misses that must survive: a real file, no tag, a tag one digit short, an uppercase
        // tag, and a further extension after ".tmp".
        string[] kept = { "a.dat", "plain.tmp", "x." + Tag[..31] + ".tmp", "x." + Tag.ToUpperInvariant() + ".tmp", "x." + Tag + ".tmp.bak" };
        foreach (var name in leftovers.Concat(kept))
        {
            var path = Path.Combine(Persistent, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "half");
        }
        // A start: the host sweeps before anything is written.
        using (var engine = new Platform.Tests.TestEngine(persistent: Persistent))
        {
            // Adding the host component is what triggers the sweep, so the folder can be checked
            // on the next line.
            new Platform.GameObject("App").AddComponent<Client.Tests.Resources.BareHost>();
            Assert.Equal(kept.Order(StringComparer.Ordinal), FilesUnder(Persistent));
            // A second sweep finds nothing left to remove and reports 0.
            Assert.Equal(0, FileUtils.SweepTempFiles());
        }
    }
}
