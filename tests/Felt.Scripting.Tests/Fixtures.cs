/*
 * Holds the CLR types that test scripts construct, read and call, and the helpers that build
 * environments over them. Between them the types cover enums with gaps, overloads, default and
 * nullable parameters, structs, inheritance, delegates, out parameters and generics.
 * TestEnvironments.Create exposes them and by default passes the bindings of FixtureTypes; with
 * generated set to false it passes null, which selects the reflective path. WithModules builds on
 * Create, and Eval is the shorthand tests use to read one value. Static members here outlive an
 * environment and are shared by all environments in the process.
 */
using System.Text;
using Felt.Formats.Scripts;
using Felt.Scripting;

// Script-facing sample types, reached from Lua as CS.Felt.Scripting.Tests.Fixtures.*
namespace Felt.Scripting.Tests.Fixtures
{
    /// <summary>
    /// The jump to 5 makes the members 0, 1, 5 and 6, so a conversion that used a member's position
    /// instead of its value would give wrong results. Tests state these numbers literally.
    /// </summary>
    public enum Suit
    {
        Clubs,
        Diamonds,
        Hearts = 5,
        Spades,
    }

    public delegate string Describer(Suit suit, int rank);

    public static class DealerExtensions
    {
        /// <summary>
        /// The result ends with the dealer's count, which shows that the call reached the right
        /// object as well as the right text.
        /// </summary>
        public static string Shout(this Dealer dealer, string text) => text.ToUpperInvariant() + "!" + dealer.Dealt;
    }

    /// <summary>Lets a script close its own environment, as a quit path may.</summary>
    public static class Host
    {
        public static ScriptEnvironment? Current { get; set; }

        /// <summary>
        /// Current has to be set first, since null is not handled here. When a script makes this
        /// call, the environment is disposed while that script is still running.
        /// </summary>
        public static void Shutdown() => Current!.Dispose();
    }

    public sealed class Card
    {
        public Card()
        {
        }

        public Card(Suit suit, int rank)
        {
            Suit = suit;
            Rank = rank;
        }

        public Suit Suit { get; set; }

        public int Rank { get; set; }

        /// <summary>
        /// A public field, not a property, and nullable: scripts read it as nil until it is set and
        /// may assign it an integer.
        /// </summary>
        public Suit? Trump;

        public string Name => $"{Rank} of {Suit}";

        public bool IsRed() => Suit is Suit.Diamonds or Suit.Hearts;

        public bool Is(Suit suit) => Suit == suit;

        public string Describe(Describer describer) => describer(Suit, Rank);

        /// <summary>
        /// The declared return type is object, so only the runtime value shows that this is an
        /// enum. Scripts still expect an integer, 5 for Hearts.
        /// </summary>
        public object Boxed() => Suit;

        public enum Face
        {
            Up = 1,
            Down = 2,
        }
    }

    /// <summary>One value of each width and kind, overloads that differ by them, defaults, nulls and a struct.</summary>
    public static class Widths
    {
        public static sbyte SByte(sbyte v) => v;
        public static byte Byte(byte v) => v;
        public static short Int16(short v) => v;
        public static ushort UInt16(ushort v) => v;
        public static int Int32(int v) => v;
        public static uint UInt32(uint v) => v;
        public static long Int64(long v) => v;
        public static ulong UInt64(ulong v) => v;
        public static char Char(char v) => v;
        public static float Single(float v) => v;
        public static double Double(double v) => v;
        public static decimal Decimal(decimal v) => v;
        public static bool Not(bool v) => !v;
        public static string Text(string? v) => v ?? "<null>";
        public static int? Maybe(int? v) => v;
        public static Suit? MaybeSuit(Suit? v) => v;

        /// <summary>
        /// The prefix in each result names the overload that ran, so a returned string shows which
        /// one the arguments selected. Adding or reordering overloads here can change what existing
        /// calls pick.
        /// </summary>
        public static string Kind(int v) => "int " + v;
        public static string Kind(double v) => "double " + v;
        public static string Kind(string v) => "string " + v;
        public static string Kind(object? v) => "object " + (v ?? "nil");
        public static string Kind(long a, float b) => $"long,float {a} {b}";
        public static string Kind(Suit a, int b) => $"suit,int {a} {b}";

        /// <summary>
        /// Omitted arguments show up in the text: Defaults(1) gives 1/dflt/Hearts//1.5 where the
        /// culture's decimal separator is a point, with nothing between the two slashes because d
        /// is null.
        /// </summary>
        public static string Defaults(int a, string b = "dflt", Suit s = Suit.Hearts, double? d = null, float f = 1.5f) => $"{a}/{b}/{s}/{d}/{f}";

        public static Counter Count(int v) => new() { Value = v };

        /// <summary>
        /// Writable and shared by the whole process; a script that changes it must set it back to
        /// 3.
        /// </summary>
        public static int Width = 3;

        public const Suit Lead = Suit.Diamonds;

        public static long Sum(Counter a, Counter b) => a.Value + b.Value;
    }

    public struct Counter
    {
        public int Value;

        public int Twice => Value * 2;

        public string Label { get; set; }

        /// <summary>
        /// Changes the struct in place, so a call made on a copy would be lost. Starting from
        /// Count(4), Bump() and Bump(3) on one boxed value leave Value at 8 and Twice at 16.
        /// </summary>
        public void Bump(int by = 1) => Value += by;
    }

    /// <summary>A derived type adds an overload to one inherited name and none to another.</summary>
    public class Seat
    {
        public int Number { get; set; }

        public virtual string Sit(int chips) => "seat " + chips;

        public string Stand() => "stand " + Number;
    }

    public sealed class Button : Seat
    {
        public override string Sit(int chips) => "button " + chips;

        /// <summary>
        /// Joins the overridden Sit(int) under the same name, so a lookup on Button must find both
        /// overloads, while Stand comes from Seat unchanged.
        /// </summary>
        public string Sit(string who) => "button for " + who;
    }

    /// <summary>Lets a script call back into the host while its own call runs.</summary>
    public static class Relay
    {
        public static Action? Action;

        /// <summary>
        /// Runs the callback synchronously, inside the script call that got here; with no Action
        /// set it does nothing.
        /// </summary>
        public static void Run() => Action?.Invoke();
    }

    public sealed class Dealer
    {
        /// <summary>
        /// One object for the whole process, so its state carries over between tests. Tests that
        /// check Dealt or Log construct their own Dealer.
        /// </summary>
        public static Dealer Instance { get; } = new();

        public static Suit Favourite = Suit.Spades;

        public static string Version => "1.2";

        public List<string> Log { get; } = [];

        public int Dealt { get; private set; }

        public static int Add(int a, int b) => a + b;

        public static string NameOf(System.Type type) => type.Name;

        public static string Pick(string value) => "string " + value;

        public static string Pick(Suit suit) => "suit " + suit;

        public static string Pick(Suit suit, int count) => $"suits {suit} x{count}";

        /// <summary>
        /// Spades wraps to Clubs; otherwise the number goes up by one. Hearts (5) gives Spades (6),
        /// while Diamonds (1) gives 2, a value with no named member.
        /// </summary>
        public static Suit Next(Suit suit) => suit == Suit.Spades ? Suit.Clubs : (Suit)((int)suit + 1);

        public static void Fail(string message) => throw new InvalidOperationException(message);

        public void Deal(int count) => Dealt += count;

        public void Deal(int count, string to) => Log.Add($"{count} to {to}");

        public void Each(int count, Action<int> action)
        {
            for (int i = 0; i < count; i++)
                action(i);
        }

        public void Then(Action action) => action();

        public T? Find<T>() where T : class => null;

        public static T? Make<T>() where T : new() => new T();

        public string Named(Type type) => type.Name;

        /// <summary>
        /// Throws on being read, so a failure can come from a property access with no method call
        /// in the script.
        /// </summary>
        public int Broken => throw new InvalidOperationException("broken getter");

        public List<int> Hand { get; } = [1, 2];

        public int Apply(Func<int, int> func, int value) => func(value);

        public void OnSuit(Action<Suit> action) => action(Suit.Hearts);

        public Suit Ask(Func<Suit> chooser) => chooser();

        public Action<Suit>? Kept { get; private set; }

        /// <summary>
        /// The delegate is stored past the end of this call, so a script function passed here must
        /// remain callable later through Kept.
        /// </summary>
        public void Keep(Action<Suit> action) => Kept = action;

        /// <summary>
        /// Scripts receive the return value first and then the out values in parameter order: true,
        /// 1, 12.
        /// </summary>
        public bool TryDraw(out Suit suit, out int rank)
        {
            suit = Suit.Diamonds;
            rank = 12;
            return true;
        }
    }
}

namespace Felt.Scripting.Tests
{
    /// <summary>The fixtures with bindings generated at build time, to hold against the reflective path.</summary>
    [Felt.Scripting.Clr.ScriptBindings]
    internal static partial class FixtureTypes
    {
        public static readonly string[] FrameworkTypes = [];
        public static readonly string[] WholeNamespaces = ["Felt.Scripting.Tests.Fixtures"];
        /// <summary>
        /// The same three runtime types that TestEnvironments.ExposedTypes begins with.
        /// </summary>
        public static readonly Type[] EngineTypes = [typeof(DateTime), typeof(Math), typeof(string)];
        public static readonly Type[] ScriptTables = [typeof(ITableClient)];
    }

    internal static class TestEnvironments
    {
        /// <summary>A few runtime types and every public type of this assembly.</summary>
        public static readonly Type[] ExposedTypes =
            [typeof(DateTime), typeof(Math), typeof(string), .. typeof(TestEnvironments).Assembly.GetExportedTypes()];

        /// <summary>
        /// Sixteen ASCII characters make the 128 bits that WithModules states to SetScriptKey.
        /// </summary>
        public static readonly byte[] Key = Encoding.UTF8.GetBytes("table-key-128bit");

        /// <summary>
        /// The caller owns the environment and must dispose it.
        /// </summary>
        public static ScriptEnvironment Create(bool development = false, bool generated = true) => new(new ScriptEnvironmentOptions
        {
            DevelopmentMode = development,
            ExposedTypes = ExposedTypes,
            Bindings = generated ? FixtureTypes.Bindings : null,
        });

        /// <summary>An environment whose loader serves the given modules as encrypted script files.</summary>
        public static ScriptEnvironment WithModules(params (string Name, string Source)[] modules)
        {
            ScriptEnvironment environment = Create();
            environment.SetScriptKey(Key, 128);
            // Sources are encrypted once, with the same key the environment was just given. Two
            // modules with one name make ToDictionary throw.
            var files = modules.ToDictionary(m => m.Name, m => ScriptFile.Encrypt(m.Source, Key));
            // A name that was not supplied gives null from the loader instead of an exception.
            environment.AddModuleLoader((ref string name) => files.GetValueOrDefault(name));
            return environment;
        }

        /// <summary>
        /// Takes an expression, not a statement, since return is put in front of it. Later results
        /// are dropped, and a call that returns nothing gives null just as nil does.
        /// </summary>
        public static object? Eval(this ScriptEnvironment environment, string expression) =>
            environment.Run("return " + expression).FirstOrDefault();
    }
}
