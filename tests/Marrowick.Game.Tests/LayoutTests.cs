/*
 * Lists the types that each type in one group of namespaces refers to and fails if a target lies
 * in a forbidden group. References gathers them: WithNested adds the nested types, Flatten takes
 * composed types apart, and Tokens walks a method's IL with the operand sizes from Operands.
 * Namespaces are compared by the outermost type, so a lambda's class counts for the type that
 * holds it. A second test runs the same reader on references known to exist, since a reader that
 * found nothing would let the boundary test pass.
 */
using System.Reflection;
using System.Reflection.Emit;
using Xunit;
using Marrowick.Game.Kit;
using Marrowick.Game.Screens;

namespace Marrowick.Game.Tests;

/// <summary>
/// What may reference what inside Marrowick.Game, read from the built assembly: every type a type's signatures,
/// locals and IL name (its lambdas and state machines counted as its own). Rules are pure and never reach a screen;
/// the kit and the shell's frame never reach a particular screen.
/// </summary>
public sealed class LayoutTests
{
    private static readonly string[] RuleNamespaces =
        ["Marrowick.Game.Core", "Marrowick.Game.Catalogue", "Marrowick.Game.Player", "Marrowick.Game.Platform", "Marrowick.Game.Rules"];

    private static readonly string[] ScreenNamespaces = ["Marrowick.Game.Screens"];

    /// <summary>
    /// Includes the screens, so the rules are held back from them as well as from the kit and the
    /// shell.
    /// </summary>
    private static readonly string[] Ui = ["Marrowick.Game.Kit", "Marrowick.Game.Shell", .. ScreenNamespaces];

    public static TheoryData<string, string> Boundaries() => new()
    {
        { "rules", "screens, kit and shell" },
        { "kit and shell", "screens" },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void No_type_reaches_across_a_boundary(string from, string to)
    {
        // Only the text "rules" is tested; another value selects the second boundary. The second
        // string serves the failure message alone, so a new row also needs a branch here.
        var (sources, targets) = from == "rules" ? (RuleNamespaces, Ui) : (new[] { "Marrowick.Game.Kit", "Marrowick.Game.Shell" }, ScreenNamespaces);
        // GetTypes returns nested types too, while References already visits them through their
        // outer type. The same line can therefore arise twice, and Distinct drops the repeat.
        var offences = (
            from type in typeof(GameWorld).Assembly.GetTypes()
            where In(NamespaceOf(type), sources)
            from reference in References(type)
            where In(NamespaceOf(reference.Target), targets)
            select $"{Outermost(type).FullName} → {reference.Target.FullName} ({reference.Where})").Distinct().ToList();
        Assert.True(offences.Count == 0, $"{from} must not reference {to}:\n" + string.Join("\n", offences));
    }

    [Fact]
    public void The_reader_sees_references_in_signatures_bodies_and_lambdas()
    {
        // A screen's own references are found, so an empty list above means no reference rather than a blind reader.
        var gacha = References(typeof(GachaScene)).Select(r => r.Target).ToHashSet();
        Assert.Contains(typeof(Header), gacha);
        Assert.Contains(typeof(GachaDrawWindow), gacha);
        Assert.Contains(typeof(global::Marrowick.Game.Rules.GachaDraw), References(typeof(GachaConfirmWindow)).Select(r => r.Target));
        Assert.Contains(typeof(global::Marrowick.Game.Rules.CoinIncome), References(typeof(Header)).Select(r => r.Target));
    }

    /// <summary>
    /// The dot keeps siblings apart: "Marrowick.Game.Kit.Cells" is inside "Marrowick.Game.Kit", but
    /// "Marrowick.Game.Kitchen" is not.
    /// </summary>
    private static bool In(string ns, string[] roots) => roots.Any(r => ns == r || ns.StartsWith(r + ".", StringComparison.Ordinal));

    /// <summary>
    /// Climbs until no type encloses the current one, so a class nested two levels deep is reported
    /// under the top one.
    /// </summary>
    private static Type Outermost(Type type)
    {
        while (type.DeclaringType is { } outer)
        {
            type = outer;
        }

        return type;
    }

    private static string NamespaceOf(Type type) => Outermost(type).Namespace ?? "";

    private sealed record Reference(Type Target, string Where);

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so an offence is
    /// reported where it is written.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Reference> References(Type type)
    {
        var assembly = typeof(GameWorld).Assembly;
        var found = new List<Reference>();
        // Keeps only types from the game's own assembly; framework types would never match a
        // boundary. A null, such as the base of an interface, adds nothing.
        void Add(Type? t, string where)
        {
            foreach (var leaf in Flatten(t))
            {
                if (leaf.Assembly == assembly)
                {
                    found.Add(new Reference(leaf, where));
                }
            }
        }

        foreach (var t in WithNested(type))
        {
            Add(t.BaseType, $"{t.Name} base");
            foreach (var i in t.GetInterfaces())
            {
                Add(i, $"{t.Name} interface");
            }

            foreach (var f in t.GetFields(Declared))
            {
                Add(f.FieldType, $"{t.Name}.{f.Name}");
            }

            foreach (var p in t.GetProperties(Declared))
            {
                Add(p.PropertyType, $"{t.Name}.{p.Name}");
            }

            // GetMethods includes property accessors, and the Static flag brings in static
            // constructors, so code in getters and static field initialisers is read too.
            foreach (var m in t.GetMethods(Declared).Cast<MethodBase>().Concat(t.GetConstructors(Declared)))
            {
                var where = $"{t.Name}.{m.Name}";
                if (m is MethodInfo mi)
                {
                    Add(mi.ReturnType, where);
                }

                foreach (var p in m.GetParameters())
                {
                    Add(p.ParameterType, where);
                }

                var body = m.GetMethodBody();
                // Abstract and interface methods without a body have no IL, but their signatures
                // were already added above.
                if (body is null)
                {
                    continue;
                }

                foreach (var local in body.LocalVariables)
                {
                    Add(local.LocalType, where);
                }

                foreach (var member in Tokens(m, body.GetILAsByteArray() ?? []))
                {
                    switch (member)
                    {
                        case Type tt:
                            Add(tt, where);
                            break;
                        case FieldInfo fi:
                            // The declaring type counts as well as the field's own: reading a
                            // string from a screen's static field is still a reference to that
                            // screen.
                            Add(fi.DeclaringType, where);
                            Add(fi.FieldType, where);
                            break;
                        case MethodBase mb:
                            Add(mb.DeclaringType, where);
                            if (mb is MethodInfo called)
                            {
                                Add(called.ReturnType, where);
                                // Generic arguments show up only here in a call such as
                                // Get<Button>(), whose declaring type does not name Button.
                                foreach (var g in called.IsGenericMethod ? called.GetGenericArguments() : [])
                                {
                                    Add(g, where);
                                }
                            }

                            break;
                    }
                }
            }
        }

        return found;
    }

    private static IEnumerable<Type> WithNested(Type type) =>
        new[] { type }.Concat(type.GetNestedTypes(Declared).SelectMany(WithNested));

    /// <summary>
    /// Breaks a type down to the plain types it is built from. Dictionary&lt;string, Icon[]&gt;
    /// gives string, Icon and the open Dictionary&lt;,&gt;; a bare type parameter gives nothing.
    /// </summary>
    private static IEnumerable<Type> Flatten(Type? type)
    {
        if (type is null || type.IsGenericParameter)
        {
            yield break;
        }

        // True for arrays, by-ref types and pointers, which are wrappers and are replaced by what
        // they wrap.
        if (type.HasElementType)
        {
            foreach (var inner in Flatten(type.GetElementType()))
            {
                yield return inner;
            }

            yield break;
        }

        if (type.IsGenericType)
        {
            foreach (var inner in type.GetGenericArguments().SelectMany(Flatten))
            {
                yield return inner;
            }

            // The open definition is returned last, so a generic type of the game matches itself
            // whatever its arguments are.
            type = type.GetGenericTypeDefinition();
        }

        yield return type;
    }

    /// <summary>
    /// Maps an opcode's value to its kind of operand, read from the runtime's own opcode list.
    /// Tokens needs it to know how many bytes to skip.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    // Walks the IL and resolves every metadata token it names (types, fields, methods).
    private static IEnumerable<MemberInfo> Tokens(MethodBase method, byte[] il)
    {
        // A token inside generic code may refer to the type's or the method's own parameters, and
        // ResolveMember needs these arguments to resolve it.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            short code = il[i++];
            // 0xFE starts a two-byte opcode. The bytes FE 01 become 0xFE01, which is -511 as a
            // short, the form in which OpCode.Value stores it.
            if (code == 0xFE)
            {
                code = unchecked((short)(0xFE00 | il[i++]));
            }

            var operand = Operands[code];
            switch (operand)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    var token = BitConverter.ToInt32(il, i);
                    MemberInfo? member = null;
                    try
                    {
                        // A token that cannot be resolved is skipped. The index still moves on by
                        // 4 below, so the walk stays in step with the instructions.
                        member = method.Module.ResolveMember(token, typeArgs, methodArgs);
                    }
                    catch (ArgumentException)
                    {
                    }

                    if (member is not null)
                    {
                        yield return member;
                    }

                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch stores a count and then that many 4-byte targets: three targets
                    // take 4 + 12 = 16 bytes.
                    i += 4 + (4 * BitConverter.ToInt32(il, i));
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                default:
                    // Covers the remaining 4-byte operands, such as long branches, int constants,
                    // string tokens and float constants. A wrong size here would make later
                    // operand bytes read as opcodes.
                    i += 4;
                    break;
            }
        }
    }
}
