/*
 * Checks the storage classes from the in-memory value holder up to the entries in the preference
 * store. The holder tests stand alone; the other classes first make a GameTestHost, because
 * ProtectedPrefs, PrefSaveKeys and VetraOndoGameProperty are reached statically and take no host
 * from the caller. The tests write through one of these and then look at the raw entries through
 * PreferenceStore.Of for the same engine, so a value is seen both as the game reads it and as it
 * is stored.
 */
using Dadur.Platform;
using Dadur.Tests.Support;
using VetraLib;

namespace Dadur.Tests.Storage;

public class EncReactiveDataTests
{
    [Fact]
    public void A_holder_reads_what_was_written_and_notifies_only_changes()
    {
        // Subscribing delivers the current value at once, so the list holds 5 before any write.
        var holder = new EncReactiveData<double>(5);
        var heard = new List<double>();
        using IDisposable s = R3.ObservableSubscribeExtensions.Subscribe(holder, heard.Add);
        Assert.Equal(5, holder.Value);
        Assert.Equal([5.0], heard);

        // Writing an equal value is silent: 5 over 5 adds nothing, while 6 adds one item.
        holder.Value = 5;
        Assert.Equal([5.0], heard);
        holder.Value = 6;
        Assert.Equal([5.0, 6.0], heard);

        // Another holder with the same starting value shares neither state nor subscribers, so its
        // 7 must not show up in the first list.
        var other = new EncReactiveData<double>(5);
        other.Value = 7;
        Assert.Equal([5.0, 6.0], heard);
        Assert.Equal(0, new EncReactiveData<double>().Value);
    }

    [Fact]
    public void The_memory_form_never_holds_the_plain_value_and_changes_with_every_write()
    {
        var holder = new EncReactiveData<double>(42);
        // Collects the masked forms of one repeated value. A form that came back would be dropped
        // by the set and leave the final count under 20.
        var seen = new HashSet<ulong>();
        for (int i = 0; i < 20; i++)
        {
            // Equal to the current value, so no subscriber would hear it, yet the write must still
            // mask the value anew. Skipping equal writes altogether would break this test.
            holder.Value = 42;
            ulong masked = MaskedBits(holder);
            Assert.NotEqual((ulong)BitConverter.DoubleToInt64Bits(42), masked);
            seen.Add(masked);
            Assert.Equal(42, holder.Value);
        }
        Assert.Equal(20, seen.Count);
    }

    [Fact]
    public void A_handler_reading_the_value_during_its_notification_sees_the_new_value()
    {
        var holder = new EncReactiveData<double>(1);
        double readInside = double.NaN;
        using IDisposable s = R3.ObservableSubscribeExtensions.Subscribe(holder, _ => readInside = holder.Value);
        // The subscription has already run the handler once with 1, so only this write can bring
        // readInside to 2. A holder that notified before storing would leave it at 1.
        holder.Value = 2;
        Assert.Equal(2, readInside);
    }

    /// <summary>
    /// Reaches the masked bits by reflection, since the public Value gives only the plain number.
    /// Renaming _encBody or Masked makes GetField return null and the tests fail with an exception;
    /// the unboxing cast also needs Masked to be exactly a ulong.
    /// </summary>
    private static ulong MaskedBits(EncReactiveData<double> holder)
    {
        object body = typeof(EncReactiveData<double>).GetField("_encBody", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(holder)!;
        return (ulong)body.GetType().GetField("Masked")!.GetValue(body)!;
    }
}

public class ProtectedPrefsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test runs on its own host.
    /// </summary>
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The raw store under the protected entries, used to see or spoil what ProtectedPrefs has
    /// written.
    /// </summary>
    private PreferenceStore Store => PreferenceStore.Of(_game.Engine);

    [Fact]
    public void Entries_read_back_as_written_under_a_digest_key_with_a_fresh_cipher_text_each_write()
    {
        ProtectedPrefs.SetInt("count", -12);
        ProtectedPrefs.SetFloat("ratio", 0.1f);
        ProtectedPrefs.SetString("name", "바다 friend");
        Assert.Equal(-12, ProtectedPrefs.GetInt("count", 0));
        Assert.Equal(0.1f, ProtectedPrefs.GetFloat("ratio", 0));
        Assert.Equal("바다 friend", ProtectedPrefs.GetString("name", ""));

        // The entry lies under 32 lowercase hex digits, and the name "count" itself does not
        // appear as a key in the store.
        string stored = ProtectedPrefs.GetStoredKey("count");
        Assert.Matches("^[0-9a-f]{32}$", stored);
        Assert.False(Store.HasKey("count"));
        string first = Store.GetString(stored);
        // Writing the same -12 again must give another text, so equal values cannot be recognised
        // by comparing stored entries.
        ProtectedPrefs.SetInt("count", -12);
        string second = Store.GetString(stored);
        Assert.NotEqual(first, second);
        // Turns each decoded byte into one char, so a number kept as plain ASCII text inside the
        // Base64 would be found.
        Assert.DoesNotContain("-12", Convert.FromBase64String(second).Select(b => (char)b).ToArray().AsSpan().ToString());
    }

    /// <summary>
    /// Each label selects an arm of the switch in the test; the last one has no arm of its own and
    /// is served by the default.
    /// </summary>
    public static TheoryData<string> Damages => new() { "flipped", "truncated", "not base64", "empty digest", "moved from another key" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_entry_reads_as_absent(string damage)
    {
        ProtectedPrefs.SetFloat("BestScoreInNormalMode", 77);
        // Serves twice: as the source of the entry moved to another key, and as the neighbour that
        // must stay readable.
        ProtectedPrefs.SetFloat("TotalScore", 999);
        string key = ProtectedPrefs.GetStoredKey("BestScoreInNormalMode");
        string text = Store.GetString(key);
        byte[] bytes = Convert.FromBase64String(text);
        // The first four arms spoil the text itself: one bit of the middle byte, five bytes cut
        // from the end, characters that Base64 does not allow, and ten bytes in place of the
        // entry. The default arm stores a genuine entry of TotalScore under the wrong key, so an
        // entry has to be tied to its key: otherwise the read would give 999 instead of -1.
        string damaged = damage switch
        {
            "flipped" => Convert.ToBase64String(bytes.Select((b, i) => i == bytes.Length / 2 ? (byte)(b ^ 1) : b).ToArray()),
            "truncated" => Convert.ToBase64String(bytes[..(bytes.Length - 5)]),
            "not base64" => "%%" + text[2..],
            "empty digest" => Convert.ToBase64String(new byte[10]),
            _ => Store.GetString(ProtectedPrefs.GetStoredKey("TotalScore")),
        };
        Store.SetString(key, damaged);

        // Damage shows as the caller's default and not as an exception, and it stays confined to
        // the one entry.
        Assert.Equal(-1f, ProtectedPrefs.GetFloat("BestScoreInNormalMode", -1f));
        Assert.Equal(999f, ProtectedPrefs.GetFloat("TotalScore", -1f));
    }

    [Fact]
    public void A_plain_entry_of_an_earlier_version_moves_into_protected_form_on_first_read()
    {
        // Written straight to the store under the readable name, which is the form the first
        // protected read has to find and convert.
        Store.SetFloat("BestScoreInNormalMode", 42);
        Store.SetInt("PlayCount", 3);
        Assert.Equal(42f, ProtectedPrefs.GetFloat("BestScoreInNormalMode", 0));
        Assert.False(Store.HasKey("BestScoreInNormalMode"));
        Assert.True(Store.HasKey(ProtectedPrefs.GetStoredKey("BestScoreInNormalMode")));
        // The plain entry is gone by now, so this second read can only be answered from the
        // protected one.
        Assert.Equal(42f, ProtectedPrefs.GetFloat("BestScoreInNormalMode", 0));
        // An integer entry serves a float read too.
        Assert.Equal(3f, ProtectedPrefs.GetFloat("PlayCount", 0));
    }

    public enum Kind { Int, Float, Text }

    /// <summary>
    /// Columns: kind of the plain entry, its value, kind asked for, expected result. A float is cut
    /// to an integer (42.7 gives 42), while NaN and text that is no number give 0. That 0 differs
    /// from the default of 5 passed by the test, which shows that an unusable entry counts as
    /// present, not as absent.
    /// </summary>
    public static TheoryData<string, object, Kind, object> OtherKinds => new()
    {
        { "float", 42.7f, Kind.Int, 42 },
        { "text", "12", Kind.Int, 12 },
        { "text", "many", Kind.Int, 0 },
        { "float", float.NaN, Kind.Int, 0 },
        { "text", "7.5", Kind.Float, 7.5f },
        { "text", "lots", Kind.Float, 0f },
        { "int", 3, Kind.Text, "3" },
        { "float", 0.5f, Kind.Text, "0.5" },
    };

    [Theory]
    [MemberData(nameof(OtherKinds))]
    public void A_plain_entry_of_another_kind_is_read_as_the_asked_kind_moved_into_protected_form_and_gone(string plainKind, object plain, Kind asked, object expected)
    {
        const string key = "PlayCount";
        switch (plainKind)
        {
            case "int": Store.SetInt(key, (int)plain); break;
            case "float": Store.SetFloat(key, (float)plain); break;
            default: Store.SetString(key, (string)plain); break;
        }
        // Asks for the same key and kind both times, with defaults that match no expected value,
        // so falling back to the default cannot pass for a conversion.
        object Read() => asked switch
        {
            Kind.Int => ProtectedPrefs.GetInt(key, 5),
            Kind.Float => ProtectedPrefs.GetFloat(key, 5f),
            _ => ProtectedPrefs.GetString(key, "default"),
        };

        Assert.Equal(expected, Read());
        Assert.False(Store.HasKey(key));
        Assert.True(Store.HasKey(ProtectedPrefs.GetStoredKey(key)));
        // Taken after the first read and only compared later, so the test does not fix which
        // conversions warn, just that a repeated read adds no warning.
        int warnings = _game.Logs.Lines.Count(l => l.Line.Contains("plain entry", StringComparison.Ordinal));
        // The next reads find the protected entry only: the same value, and no more warnings.
        Assert.Equal(expected, Read());
        Assert.Equal(warnings, _game.Logs.Lines.Count(l => l.Line.Contains("plain entry", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_keys_are_made_once_per_installation_kept_owner_only_and_never_logged()
    {
        ProtectedPrefs.SetString("user_id", "player-7");
        ProtectedPrefs.Save();
        string keyFile = Path.Combine(_game.DataFolder, "prefs.key");
        Assert.True(File.Exists(keyFile));
        // Unix file modes are not supported on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        byte[] material = File.ReadAllBytes(keyFile);

        // Starts the next launch on the same data. It must read the old entry and leave the key
        // file byte for byte as it was, since new keys would put the entry out of reach.
        GameTestHost next = _game.Restart();
        try
        {
            Assert.Equal("player-7", ProtectedPrefs.GetString("user_id", ""));
            Assert.Equal(material, File.ReadAllBytes(keyFile));
            // Three stretches of the file are looked for: bytes 4 to 35, 36 to 67 and 68 to 83, in
            // hex and the two longer ones in Base64 too. A file shorter than 84 bytes would make
            // these calls throw. The search ignores case, so lowercase hex is caught as well.
            string[] secrets =
            [
                Convert.ToHexString(material, 4, 32), Convert.ToHexString(material, 36, 32), Convert.ToHexString(material, 68, 16),
                Convert.ToBase64String(material, 4, 32), Convert.ToBase64String(material, 36, 32),
            ];
            foreach ((_, string line) in next.Logs.Lines)
                foreach (string secret in secrets)
                    Assert.DoesNotContain(secret, line, StringComparison.OrdinalIgnoreCase);
        }
        finally { next.Dispose(); }
    }
}

public class PlainPropertyTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Plain_entries_follow_their_kinds_and_save_flushes_only_after_a_write()
    {
        VetraOndoGameProperty prefs = VetraOndoGameProperty.instance;
        Assert.Equal("VetraLib.VetraOndoGameProperty(Singleton)", prefs.Name);
        Assert.True(VetraOndoGameProperty.isAlive);
        PreferenceStore store = PreferenceStore.Of(_game.Engine);

        // An entry that exists decides the answer: 2 reads as false although the default is true.
        // The default counts only for the absent key.
        store.SetInt("two", 2);
        Assert.False(prefs.GetBool("two", true));
        Assert.True(prefs.GetBool("absent", true));
        // Doubles pass through a 32-bit float, so 0.1 comes back as about 0.1000000015. The
        // default given for an absent key is narrowed in the same way.
        prefs.SetDouble("d", 0.1);
        Assert.Equal((double)0.1f, prefs.GetDouble("d", 0));
        Assert.Equal((double)0.3f, prefs.GetDouble("absent", 0.3));

        // Clears both marks of unsaved work, so what the next asserts see comes from SetBool
        // alone. needSave is static and could otherwise still be set from earlier.
        store.Flush();
        VetraOndoGameProperty.needSave = false;
        prefs.SetBool("permission", true);
        Assert.True(VetraOndoGameProperty.needSave);
        Assert.True(store.HasPendingChanges);
        prefs.Save();
        Assert.False(store.HasPendingChanges);
        Assert.False(VetraOndoGameProperty.needSave);
        // A deletion raises needSave just as a write does.
        prefs.Delete("permission");
        Assert.False(prefs.GetBool("permission", false));
        Assert.True(VetraOndoGameProperty.needSave);
    }
}

public class PrefSaveKeysTests : IDisposable
{
    private readonly GameTestHost _game = new();

    /// <summary>
    /// The mirror dictionaries are static and outlive a test, so each test starts with empty ones;
    /// leftovers would upset the checks on what they contain. The host field is initialised before
    /// this body runs.
    /// </summary>
    public PrefSaveKeysTests()
    {
        PrefSaveKeys._int_keys = new(StringComparer.Ordinal);
        PrefSaveKeys._float_keys = new(StringComparer.Ordinal);
        PrefSaveKeys._string_keys = new(StringComparer.Ordinal);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Each dot becomes an @ and is turned back on restoring, also at the end of a key. The mirror
    /// dictionary holds the entry under the escaped form.
    /// </summary>
    [Theory]
    [InlineData("a.b.c", "a@b@c")]
    [InlineData("plain", "plain")]
    [InlineData("x.", "x@")]
    public void Keys_are_escaped_and_restored(string key, string escaped)
    {
        Assert.Equal(escaped, PrefSaveKeys.GetReplacedKey(key));
        Assert.Equal(key, PrefSaveKeys.GetOriginKey(escaped));
        PrefSaveKeys.SetString(key, "v");
        Assert.Equal("v", PrefSaveKeys._string_keys[escaped]);
    }

    [Fact]
    public void A_document_replaces_its_dictionary_and_writes_each_entry_under_the_dotted_key()
    {
        // Gives the mirror an entry that the document lacks, to show that loading replaces the
        // dictionary and does not merge into it.
        PrefSaveKeys.SetInt("old.entry", 4);
        PrefSaveKeys.LoadFromJsonToIntDictionary(new() { ["stage@best"] = 12 });
        // The document key stage@best is restored before storing, so the value is found under
        // stage.best and nothing lies under the escaped name.
        Assert.Equal(12, ProtectedPrefs.GetInt("stage.best", 0));
        Assert.Equal(0, ProtectedPrefs.GetInt("stage@best", 0));
        Assert.False(PrefSaveKeys._int_keys.ContainsKey("old@entry"));

        PrefSaveKeys.LoadFromJsonToFloatDictionary(new() { ["f@1"] = 2.5f });
        PrefSaveKeys.LoadFromJsonToStringDictionary(new() { ["s@1"] = "t" });
        // A null document must be accepted without an exception and must leave the stored s.1 in
        // place.
        PrefSaveKeys.LoadFromJsonToStringDictionary(null);
        Assert.Equal(2.5f, ProtectedPrefs.GetFloat("f.1", 0));
        Assert.Equal("t", ProtectedPrefs.GetString("s.1", ""));
    }

    [Fact]
    public void Zero_is_written_but_not_mirrored_and_a_float_read_mirrors_without_writing_back()
    {
        // The 0 reaches the protected entry, which reads 0 and not -1, but the mirror keeps the
        // earlier 5.
        PrefSaveKeys.SetInt("k", 5);
        PrefSaveKeys.SetInt("k", 0);
        Assert.Equal(0, ProtectedPrefs.GetInt("k", -1));
        Assert.Equal(5, PrefSaveKeys._int_keys["k"]);

        // Nothing is stored under this key, so the read returns its default and puts it in the
        // mirror only; the later read with -1 shows that no entry was made.
        Assert.Equal(1.5f, PrefSaveKeys.GetFloat("never.written", 1.5f));
        Assert.Equal(1.5f, PrefSaveKeys._float_keys["never@written"]);
        Assert.Equal(-1f, ProtectedPrefs.GetFloat("never.written", -1f));

        // Unlike the float read, an integer read of an absent key also stores the default, so the
        // next read finds 7 and not -1.
        Assert.Equal(7, PrefSaveKeys.GetInt("int.read", 7));
        Assert.Equal(7, ProtectedPrefs.GetInt("int.read", -1));
    }
}
