/*
 * Tests how ValueSaver stores preferences and three kinds of record on disk. Each test has a
 * TestWorld whose paths point into a temporary folder of its own; records land there as name.dat,
 * and Dispose removes the folder. Some tests save and load through ValueSaver, while others read
 * the bytes with System.Formats.Nrbf, so that a mistake shared by writer and reader cannot hide.
 * The refusal tests start from valid files and cut, relabel or forge them with DeclareNullRun,
 * DeclareInts and Find before loading them.
 */
using System.Formats.Nrbf;
using Overprint.Platform.Storage;
using Overprint.Platform.Testing;
using Overprint.Viewer.Persistence;
using Xunit;

namespace Overprint.Viewer.Tests.Persistence;

public sealed class ValueSaverTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the GUID gives each case its
    /// own folder and no case sees files left by another. The folder itself is not created here.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "overprint-tests", Guid.NewGuid().ToString("N"));
    private readonly TestWorld t = new();

    /// <summary>
    /// Both paths lie below dir, so the one recursive delete in Dispose clears the preferences as
    /// well as the records.
    /// </summary>
    public ValueSaverTests() => t.World.Paths = new AppPaths(Path.Combine(dir, "config"), Path.Combine(dir, "data", "overprint"));

    private string Data => t.World.Paths.PersistentData;

    public void Dispose()
    {
        // A test that writes nothing never creates the folder, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Preference_reads_give_the_default_without_storing_it_and_saved_values_survive_a_restart()
    {
        var w = t.World;
        // The defaults 1 and "d" differ from 0 and null, so a read that ignored its default
        // argument would show.
        Assert.Equal(1, ValueSaver.LoadFromPreferencesInt(w, "ShowIntroPref", 1));
        Assert.Equal("d", ValueSaver.LoadFromPreferencesString(w, "Name", "d"));
        // Checked before the first save: had either read stored its default, the file would exist
        // by now.
        Assert.False(File.Exists(w.Paths.PreferencesFile));

        // Zero and the empty string are the values most easily mistaken for "not set"; with the
        // defaults 1 and "d", such a mistake would change the result below.
        ValueSaver.SaveInPreferencesInt(w, "ShowIntroPref", 0);
        ValueSaver.SaveInPreferencesString(w, "Name", "");

        // The second world shares only the paths with the first, so the values it reads must have
        // come from disk and not from memory.
        var restarted = new TestWorld();
        restarted.World.Paths = w.Paths;
        Assert.Equal(0, ValueSaver.LoadFromPreferencesInt(restarted.World, "ShowIntroPref", 1));
        Assert.Equal("", ValueSaver.LoadFromPreferencesString(restarted.World, "Name", "d"));
    }

    [Fact]
    public void Each_record_kind_round_trips_with_values_empties_and_absent_members()
    {
        var w = t.World;
        // The text is longer in UTF-8 than in characters (ë takes two bytes, ✓ three), so a length
        // counted in characters would break the round trip.
        var plain = new SavedRecord { identifier = "score", stringValue = "Zoë ✓", intValue = -42, boolValue = true };
        // Null, the empty string and the empty array must each come back as themselves;
        // int.MaxValue covers the upper end of the number range.
        var arrays = new SavedArrayRecord { identifier = "a", stringValue = ["x", null, ""], intValue = [1, int.MaxValue], boolValue = [] };
        var lists = new SavedListRecord { identifier = null, stringList = ["p", null], intList = [], boolList = [true, false, true] };

        Assert.True(ValueSaver.SetSerializedRecord(w, "plain", plain));
        Assert.True(ValueSaver.SetSerializedArrayRecord(w, "arrays", arrays));
        Assert.True(ValueSaver.SetSerializedListRecord(w, "lists", lists));
        // A record with nothing set must be storable too; it is read back below as null strings, 0
        // and false, not as empty strings.
        Assert.True(ValueSaver.SetSerializedRecord(w, "fresh", new SavedRecord()));

        SavedRecord p = ValueSaver.GetSerializedRecord(w, "plain")!;
        Assert.Equal((plain.identifier, plain.stringValue, plain.intValue, plain.boolValue), (p.identifier, p.stringValue, p.intValue, p.boolValue));
        SavedArrayRecord a = ValueSaver.GetSerializedArrayRecord(w, "arrays")!;
        Assert.Equal(arrays.stringValue, a.stringValue);
        Assert.Equal(arrays.intValue, a.intValue);
        Assert.Equal(arrays.boolValue, a.boolValue);
        SavedListRecord l = ValueSaver.GetSerializedListRecord(w, "lists")!;
        Assert.Null(l.identifier);
        Assert.Equal(lists.stringList, l.stringList);
        Assert.Equal(lists.intList, l.intList);
        Assert.Equal(lists.boolList, l.boolList);
        SavedRecord f = ValueSaver.GetSerializedRecord(w, "fresh")!;
        Assert.Equal((null, null, 0, false), (f.identifier, f.stringValue, f.intValue, f.boolValue));
        Assert.True(File.Exists(Path.Combine(Data, "plain.dat")));
    }

    [Fact]
    public void A_record_file_reads_with_the_independent_decoder_member_by_member_in_declared_order()
    {
        var w = t.World;
        ValueSaver.SetSerializedRecord(w, "plain", new SavedRecord { identifier = "id", stringValue = null, intValue = 7, boolValue = true });
        ValueSaver.SetSerializedArrayRecord(w, "arrays", new SavedArrayRecord { identifier = "id", stringValue = ["s", null], intValue = [3, -3], boolValue = null });
        ValueSaver.SetSerializedListRecord(w, "lists", new SavedListRecord { identifier = "id", stringList = ["a", "b"], intList = [9], boolList = [false, true] });

        // From here on the files are read without ValueSaver, so these checks pin the format
        // itself.
        ClassRecord plain = Decode("plain");
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, plain.RecordType);
        Assert.Equal("Overprint.Viewer.Persistence.SavedRecord", plain.TypeName.FullName);
        Assert.Equal(RecordFile.LibraryName, plain.TypeName.AssemblyName!.FullName);
        // The sequences are compared in order, so moving a member in the written layout fails here
        // even if ValueSaver could still read its own files.
        Assert.Equal(["identifier", "stringValue", "intValue", "boolValue"], plain.MemberNames);
        Assert.Equal("id", plain.GetString("identifier"));
        Assert.Null(plain.GetString("stringValue"));
        Assert.Equal(7, plain.GetInt32("intValue"));
        Assert.True(plain.GetBoolean("boolValue"));

        ClassRecord arrays = Decode("arrays");
        Assert.Equal(["identifier", "stringValue", "intValue", "boolValue"], arrays.MemberNames);
        var strings = Assert.IsAssignableFrom<SZArrayRecord<string>>(arrays.GetArrayRecord("stringValue"));
        Assert.Equal(new string?[] { "s", null }, strings.GetArray());
        Assert.Equal([3, -3], Assert.IsAssignableFrom<SZArrayRecord<int>>(arrays.GetArrayRecord("intValue")).GetArray());
        // A null array stays a null member; the round-trip test covers the empty array, which is a
        // different case.
        Assert.Null(arrays.GetArrayRecord("boolValue"));

        ClassRecord lists = Decode("lists");
        Assert.Equal(["identifier", "stringList", "intList", "boolList"], lists.MemberNames);
        ClassRecord stringList = lists.GetClassRecord("stringList")!;
        // The list is written as a system class, a record type that carries no library reference,
        // unlike SavedRecord above, whose library name is checked.
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, stringList.RecordType);
        // The assembly details of the element type are cut out first, which leaves the short name
        // to compare.
        Assert.Equal("System.Collections.Generic.List`1[[System.String, mscorlib]]", stringList.TypeName.FullName.Replace(", Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089", "", StringComparison.Ordinal));
        // A list is stored as its own private fields. The items array must hold exactly the two
        // strings, with no spare capacity, and the size must agree with it.
        Assert.Equal(["_items", "_size", "_version"], stringList.MemberNames);
        Assert.Equal(new string?[] { "a", "b" }, ((SZArrayRecord<string>)stringList.GetArrayRecord("_items")!).GetArray());
        Assert.Equal(2, stringList.GetInt32("_size"));
        Assert.Equal([9], ((SZArrayRecord<int>)lists.GetClassRecord("intList")!.GetArrayRecord("_items")!).GetArray());
        Assert.Equal([false, true], ((SZArrayRecord<bool>)lists.GetClassRecord("boolList")!.GetArrayRecord("_items")!).GetArray());
        Assert.StartsWith("System.Collections.Generic.List`1[[System.Boolean,", lists.GetClassRecord("boolList")!.TypeName.FullName, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_foreign_and_damaged_files_each_answer_as_they_should()
    {
        var w = t.World;
        Assert.Null(ValueSaver.GetSerializedRecord(w, "none"));
        Assert.Null(ValueSaver.GetSerializedArrayRecord(w, "none"));
        Assert.Null(ValueSaver.GetSerializedListRecord(w, "none"));
        // The whole log is compared: one line per failed read, in call order. The list read gives
        // the same text as the array read, hence the repeated entry.
        Assert.Equal(["Record was not found.", "ArrayRecord was not found.", "ArrayRecord was not found."], t.LogTexts);

        ValueSaver.SetSerializedListRecord(w, "list", new SavedListRecord { intList = [1] });
        // A well-formed file of another record kind gives InvalidCastException; bytes that cannot
        // be read as a record give InvalidDataException, as below.
        Assert.Throws<InvalidCastException>(() => ValueSaver.GetSerializedRecord(w, "list"));

        byte[] whole = File.ReadAllBytes(Path.Combine(Data, "list.dat"));
        // Half the bytes give a file that starts correctly and ends too early, while the junk text
        // is wrong from its first byte.
        File.WriteAllBytes(Path.Combine(Data, "cut.dat"), whole[..(whole.Length / 2)]);
        File.WriteAllText(Path.Combine(Data, "junk.dat"), "{ \"identifier\": 1 }");
        Assert.Throws<InvalidDataException>(() => ValueSaver.GetSerializedListRecord(w, "cut"));
        Assert.Throws<InvalidDataException>(() => ValueSaver.GetSerializedRecord(w, "junk"));

        // An array record relabelled as a plain one: the right class name over members of the wrong types.
        ValueSaver.SetSerializedArrayRecord(w, "arrays", new SavedArrayRecord { stringValue = ["a"], intValue = [1], boolValue = [true] });
        // The class name sits behind a one-byte length, so the cut is made at at - 1 and both the
        // length and the name are replaced. The length goes from 45 to 40; the members behind it
        // stay untouched, and their names are the same in both record kinds.
        byte[] arrays = File.ReadAllBytes(Path.Combine(Data, "arrays.dat"));
        byte[] from = System.Text.Encoding.UTF8.GetBytes(typeof(SavedArrayRecord).FullName!);
        byte[] to = System.Text.Encoding.UTF8.GetBytes(typeof(SavedRecord).FullName!);
        int at = arrays.AsSpan().IndexOf(from);
        byte[] relabelled = [.. arrays[..(at - 1)], (byte)to.Length, .. to, .. arrays[(at + from.Length)..]];
        File.WriteAllBytes(Path.Combine(Data, "relabelled.dat"), relabelled);
        Assert.Throws<InvalidDataException>(() => ValueSaver.GetSerializedRecord(w, "relabelled"));
    }

    /// <summary>
    /// Each row gives the record kind, the items to forge, the declared length and a part of the
    /// expected message. MaxElements + 1 is the smallest length that must be refused. Ints have no
    /// short form for a run, so that file simply ends long before its declared elements do.
    /// </summary>
    public static TheoryData<string, string, int, string> OverlongArrays() => new()
    {
        // A run of nulls is five bytes however long it is.
        { "array", "nulls", 0x7FFFFFC7, "declares 2,147,483,591 array elements; a record holds at most 1,048,576" },
        { "list", "nulls", 0x7FFFFFC7, "declares 2,147,483,591 array elements; a record holds at most 1,048,576" },
        { "array", "nulls", RecordFile.MaxElements + 1, "a record holds at most 1,048,576" },
        { "array", "ints", 0x7FFFFFC7, "Not a record file" },
    };

    [Theory]
    [MemberData(nameof(OverlongArrays))]
    public void Arrays_declaring_more_than_the_file_holds_or_a_record_may_have_are_refused_with_an_error_line(string kind, string items, int length, string says)
    {
        var w = t.World;
        // Encode returns the bytes without saving them, so each forgery starts from a valid file
        // holding one element.
        byte[] file = kind == "list"
            ? RecordFile.Encode(new SavedListRecord { stringList = [null] })
            : items == "ints" ? RecordFile.Encode(new SavedArrayRecord { intValue = [7] }) : RecordFile.Encode(new SavedArrayRecord { stringValue = [null] });
        byte[] forged = items == "ints" ? DeclareInts(file, length) : DeclareNullRun(file, length);
        // Nothing has been saved in this world yet, so the folder has to be made by hand.
        Directory.CreateDirectory(Data);
        File.WriteAllBytes(Path.Combine(Data, "forged.dat"), forged);

        var e = kind == "list"
            ? Assert.Throws<InvalidDataException>(() => ValueSaver.GetSerializedListRecord(w, "forged"))
            : Assert.Throws<InvalidDataException>(() => ValueSaver.GetSerializedArrayRecord(w, "forged"));

        Assert.Contains(says, e.Message, StringComparison.Ordinal);
        // The failure is reported twice with the same words: as the exception and as the last log
        // line.
        Assert.Equal("Error: " + e.Message, t.LogTexts[^1]);
    }

    // A string array of one null, [0x11, id, 1, null], made to declare `length` elements, all one run of nulls.
    private static byte[] DeclareNullRun(byte[] file, int length)
    {
        // The pattern is ten bytes: the type at 0, the id at 1 to 4, the length at 5 to 8 and the
        // null marker at 9.
        int at = Find(file, b => b[0] == 0x11 && BitConverter.ToInt32(b, 5) == 1 && b[9] == 0x0A, 10);
        // The type byte and the id are kept. The new length follows, then 0x0E with the same
        // number as its count, so length and run agree and only the size itself is left to object
        // to. Ten bytes become fourteen.
        return [.. file[..(at + 5)], .. BitConverter.GetBytes(length), 0x0E, .. BitConverter.GetBytes(length), .. file[(at + 10)..]];
    }

    // An int array of one 7, [0x0F, id, 1, Int32, 7], made to declare `length` elements.
    private static byte[] DeclareInts(byte[] file, int length)
    {
        // Fourteen bytes are matched, including the element type at 9 and the value 7 at 10 to 13,
        // so that no other run of bytes is taken for the array.
        int at = Find(file, b => b[0] == 0x0F && BitConverter.ToInt32(b, 5) == 1 && b[9] == 8 && BitConverter.ToInt32(b, 10) == 7, 14);
        // Only the four length bytes change; the file keeps its size and still holds a single int.
        return [.. file[..(at + 5)], .. BitConverter.GetBytes(length), .. file[(at + 9)..]];
    }

    /// <summary>
    /// Tries each start position up to file.Length - size. Single throws on no match and on more
    /// than one, so an ambiguous pattern stops the test instead of changing the wrong bytes.
    /// </summary>
    private static int Find(byte[] file, Func<byte[], bool> match, int size) =>
        Enumerable.Range(0, file.Length - size + 1).Single(i => match(file[i..(i + size)]));

    [Theory]
    [InlineData("sub/record")]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("back\\slash")]
    [InlineData("nul\0byte")]
    [InlineData("")]
    public void A_name_that_is_not_one_file_name_is_refused_and_nothing_is_written(string name)
    {
        // The save answers false and the load answers null; neither throws.
        Assert.False(ValueSaver.SetSerializedRecord(t.World, name, new SavedRecord { intValue = 1 }));
        Assert.Null(ValueSaver.GetSerializedRecord(t.World, name));

        Assert.All(t.LogTexts, l => Assert.StartsWith("Error: ", l));
        // Assert.All passes on an empty list, so the count is what proves that the save and the
        // load each logged one error.
        Assert.Equal(2, t.LogTexts.Count);
        // The search covers all of dir and not just Data, so a file that "../escape" had put one
        // folder up would be found.
        Assert.Empty(Directory.Exists(dir) ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories) : []);
    }

    [Fact]
    public void A_name_too_long_for_the_file_system_is_refused_and_a_long_one_that_fits_is_written()
    {
        // The two neighbouring lengths pin the limit: 197 characters are refused with one error
        // line, 196 are written. With ".dat" added that makes 201 and 200.
        Assert.False(ValueSaver.SetSerializedRecord(t.World, new string('r', 197), new SavedRecord()));
        Assert.StartsWith("Error: ", Assert.Single(t.LogTexts));
        Assert.True(ValueSaver.SetSerializedRecord(t.World, new string('r', 196), new SavedRecord()));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_previous_record_whole_and_a_cut_off_one_is_cleaned_up_at_start()
    {
        var w = t.World;
        ValueSaver.SetSerializedRecord(w, "save", new SavedRecord { identifier = "old", intValue = 1 });
        // A lone surrogate cannot be encoded: the write fails half-way through making the file's bytes.
        Assert.False(ValueSaver.SetSerializedRecord(w, "save", new SavedRecord { identifier = "new", stringValue = "\uD800" }));
        Assert.StartsWith("Error: ", t.LogTexts[^1]);
        // The failed save used the same name, so reading "old" shows that the earlier file was
        // neither replaced nor cut short.
        Assert.Equal("old", ValueSaver.GetSerializedRecord(w, "save")!.identifier);

        // Imitates a temporary file of an interrupted save: a leading dot, the record's file name,
        // a number, a GUID and ".tmp". The cleanup has to recognise this shape.
        string leftover = Path.Combine(Data, $".save.dat.{int.MaxValue - 7}.{Guid.NewGuid():N}.tmp");
        File.WriteAllBytes(leftover, [0, 1, 0]);
        // Adding the component is enough to run the cleanup; no frame is stepped before the check.
        t.CreateObject("Saver").AddComponent<ValueSaver>();
        Assert.False(File.Exists(leftover));
        Assert.Equal("old", ValueSaver.GetSerializedRecord(w, "save")!.identifier);
    }

    [Fact]
    public void Only_the_first_value_saver_lives_and_it_survives_scene_loads()
    {
        // The scene text names its component only by type, so the assembly must be registered
        // before the scene is loaded.
        t.World.Templates.RegisterAssembly(typeof(ValueSaver).Assembly);
        const string scene = """[{ "name": "ValueSaver", "components": [{ "type": "ValueSaver" }] }]""";
        t.LoadSceneJson(scene, "First");
        // The same scene again brings a second ValueSaver while the first is still alive, and just
        // one may be left after the steps.
        t.LoadSceneJson(scene, "Second");
        t.Step(2);

        Assert.Single(t.World.FindObjectsOfType<ValueSaver>());
        Assert.True(t.World.Find("ValueSaver")!.KeptAcrossLoads);
        ValueSaver.TestResponse(t.World);
        Assert.Contains("ValueSaver Instance Response.", t.LogTexts);
    }

    /// <summary>
    /// The decoder reads the payload into memory, so the returned record stays usable after the
    /// stream is closed. A root that is not a class record fails the test here.
    /// </summary>
    private ClassRecord Decode(string record)
    {
        using FileStream file = File.OpenRead(Path.Combine(Data, record + ".dat"));
        return Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(file));
    }
}
