using CsCheck;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;
using static Tidewater.Engine.Tests.Storage.StoreTestSupport;

namespace Tidewater.Engine.Tests.Storage;

/// <summary>
/// The store's round trip as a property: any keys, any values of the three kinds (floats as any 32-bit
/// pattern), in any order of writes, rewrites that change a key's kind, write groups and reopenings
/// between them: every read, in the session and after reopening, gives the last value written.
/// </summary>
public class StoreRoundTripProperties
{
    private enum Step
    {
        Int,
        Float,
        Text,
        BeginGroup,
        EndGroup,
        Reopen,
    }

    private readonly record struct Op(Step Step, int KeyIndex, string NewKey, int Bits, string Text);

    // Any Unicode text: letters most of the time, then any scalar value (NUL, emoji, CJK...); no lone
    // surrogates, which are not text and can't be stored as UTF-8.
    private static readonly Gen<string> AnyText =
        Gen.Frequency(
                (3, Gen.Int['a', 'z']),
                (2, Gen.Int[0, 0x7F]),
                (2, Gen.Int[0, 0x10FFFF].Where(c => c is < 0xD800 or > 0xDFFF)))
            .Select(char.ConvertFromUtf32).Array[0, 10].Select(string.Concat);

    private static readonly Gen<Op> AnyOp =
        Gen.Select(
            Gen.Frequency((4, Gen.Const(Step.Int)), (4, Gen.Const(Step.Float)), (4, Gen.Const(Step.Text)),
                (1, Gen.Const(Step.BeginGroup)), (1, Gen.Const(Step.EndGroup)), (1, Gen.Const(Step.Reopen))),
            Gen.Int[0, 7], AnyText, Gen.Int, AnyText,
            (step, index, key, bits, text) => new Op(step, index, key, bits, text));

    private static readonly Gen<(string[] Keys, Op[] Ops)> Scripts =
        Gen.Select(AnyText.Array[1, 5], AnyOp.Array[1, 40]);

    [Fact]
    public void Any_writes_in_any_order_read_back_the_same_in_the_session_and_after_reopening() =>
        Scripts.Sample(script => Run(script.Keys, script.Ops), iter: 150);

    private static void Run(string[] keys, Op[] ops)
    {
        using var folder = new TempFolder();
        var model = new Dictionary<string, (StoredKind Kind, int Bits, string Text)>(StringComparer.Ordinal);
        var groups = new Stack<IDisposable>();
        var store = OpenSqlite(folder.Path);
        try
        {
            foreach (var op in ops)
            {
                // A few shared keys, so that rewrites (and kind changes) are common; otherwise a fresh key.
                string key = op.KeyIndex < keys.Length ? keys[op.KeyIndex] : op.NewKey;
                switch (op.Step)
                {
                    case Step.Int or Step.Float or Step.Text:
                        var kind = op.Step switch { Step.Int => StoredKind.Int, Step.Float => StoredKind.Float, _ => StoredKind.Text };
                        Write(store, key, kind, op.Bits, op.Text);
                        model[key] = (kind, op.Bits, op.Text);
                        AssertHolds(store, key, kind, op.Bits, op.Text);
                        break;
                    case Step.BeginGroup:
                        groups.Push(store.BeginGroup());
                        break;
                    case Step.EndGroup when groups.Count > 0:
                        groups.Pop().Dispose();
                        break;
                    case Step.Reopen:
                        EndAll(groups);
                        store.Dispose();
                        store = OpenSqlite(folder.Path);
                        AssertModel(store, model);
                        break;
                }
            }

            EndAll(groups);
        }
        finally
        {
            store.Dispose();
        }

        using var reopened = OpenSqlite(folder.Path, new MemoryLog());
        AssertModel(reopened, model);
    }

    private static void EndAll(Stack<IDisposable> groups)
    {
        while (groups.Count > 0)
        {
            groups.Pop().Dispose();
        }
    }

    private static void AssertModel(IKeyValueStore store, Dictionary<string, (StoredKind Kind, int Bits, string Text)> model)
    {
        foreach (var (key, (kind, bits, text)) in model)
        {
            AssertHolds(store, key, kind, bits, text);
        }
    }
}
