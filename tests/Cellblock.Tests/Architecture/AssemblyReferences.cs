/*
 * Builds a dependency graph between the namespaces of a compiled assembly by reflection, down to
 * the IL of its method bodies. Between passes each base type, interface, member signature and body
 * reference through one local function, which unwraps the type with Flatten, maps it to a
 * namespace and records an edge. BodyReferences decodes the instruction stream and resolves the
 * metadata tokens in it. Callers that want folders instead of namespaces pass the results through
 * FolderOf.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Cellblock.Tests.Architecture;

/// <summary>
/// Which namespaces of an assembly refer to which others: through base types, interfaces, fields, signatures and
/// every type, method and field a method body names. Nested types (lambdas' closures among them) count for the
/// namespace of the type they sit in. Only the assembly's own namespaces under <c>rootNamespace</c> are kept.
/// </summary>
internal static class AssemblyReferences
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
                                          | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// BodyReferences looks up each opcode here to learn how many operand bytes follow it. Two-byte
    /// opcodes have negative keys, because their value starts with 0xFE and is held in a short.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>Edges from namespace to namespace, each with one example of why ("Type.Member uses Other").</summary>
    public static Dictionary<(string from, string to), string> Between(Assembly assembly, string rootNamespace)
    {
        var edges = new Dictionary<(string, string), string>();
        foreach (var type in Types(assembly))
        {
            string from = NamespaceOf(type);
            if (!Under(from, rootNamespace)) continue;
            void Add(Type? target, string why)
            {
                foreach (var t in Flatten(target))
                {
                    // Framework types stop here, but game types used as their generic arguments
                    // still count, since Flatten yields those separately.
                    if (t.Assembly != assembly) continue;
                    string to = NamespaceOf(t);
                    if (to == from || !Under(to, rootNamespace)) continue;
                    // TryAdd keeps the first reason found for a pair; later references along the
                    // same edge change nothing.
                    edges.TryAdd((from, to), $"{type.FullName} {why} {t.FullName}");
                }
            }
            Add(type.BaseType, "derives from");
            foreach (var i in type.GetInterfaces()) Add(i, "implements");
            foreach (var f in type.GetFields(Declared)) Add(f.FieldType, "has a field of");
            foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType, "has a property of");
            foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType, "has an event of");
            // GetMethods leaves constructors out, so they are added here; field initialisers
            // compile into them.
            foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (m is MethodInfo mi) Add(mi.ReturnType, $"{m.Name} returns");
                foreach (var p in m.GetParameters()) Add(p.ParameterType, $"{m.Name} takes");
                foreach (var (member, used) in BodyReferences(assembly, m))
                {
                    Add(used, $"{m.Name} uses {member}");
                }
            }
        }
        return edges;
    }

    /// <summary>The top-level folder a namespace belongs to: "Cellblock.Menu" is "menu", "Cellblock" itself the root.</summary>
    public static string FolderOf(string ns, string rootNamespace)
    {
        // Expects a namespace that equals the root or lies under it. With root "Cellblock",
        // "Cellblock.Menu.Items" leaves "Menu.Items", which is cut at the dot to give "menu".
        if (ns == rootNamespace) return "(root)";
        string rest = ns.Substring(rootNamespace.Length + 1);
        int dot = rest.IndexOf('.');
        return (dot < 0 ? rest : rest[..dot]).ToLowerInvariant();
    }

    /// <summary>
    /// The added dot keeps a name that merely begins like the root, such as "CellblockTools", from
    /// matching.
    /// </summary>
    private static bool Under(string ns, string root) => ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal);

    private static string NamespaceOf(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t.Namespace ?? "";
    }

    /// <summary>
    /// Reduces a type to the plain types it is made of: a list of Gun arrays yields the open List
    /// type, then Gun. Null and bare generic parameters yield nothing.
    /// </summary>
    private static IEnumerable<Type> Flatten(Type? t)
    {
        if (t == null) yield break;
        if (t.HasElementType) { foreach (var e in Flatten(t.GetElementType())) yield return e; yield break; }
        if (t.IsGenericParameter) yield break;
        if (t.IsGenericType)
        {
            yield return t.GetGenericTypeDefinition();
            foreach (var a in t.GetGenericArguments()) foreach (var e in Flatten(a)) yield return e;
            yield break;
        }
        yield return t;
    }

    private static Type[] Types(Assembly assembly)
    {
        // When some types fail to load, the exception still carries the others, with null in place
        // of each failure.
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    /// <summary>Every type a method body names: the types it makes, casts to and tests for, and the owners of the methods and fields it uses.</summary>
    private static IEnumerable<(string member, Type type)> BodyReferences(Assembly assembly, MethodBase method)
    {
        byte[]? il;
        // Abstract and extern methods have no body, and a body that can't be read is treated the
        // same way: it adds no references.
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception) { il = null; }
        if (il == null) yield break;
        var module = method.Module;
        // Tokens inside generic code can refer to type parameters, which ResolveMember can only
        // bind when given these arguments.
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            // 0xFE announces a two-byte opcode: the bytes FE 01 become 0xFE01, stored as -511, the
            // key of ceq in the table.
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = OpCodesByValue[value];
            // Operand sizes must be exact, or the scan would read operand bytes as opcodes from
            // here on. A switch holds a count and then that many 4-byte targets, so three targets
            // take 4 + 4 * 3 = 16 bytes.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                MemberInfo? m = null;
                // A token that doesn't resolve is skipped, and the scan still moves past its
                // operand.
                try { m = module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if (m is Type t) yield return (t.Name, t);
                else if (m != null)
                {
                    if (m.DeclaringType != null) yield return (m.Name, m.DeclaringType);
                    // A type may appear only as a generic argument of a call, as in GetComponent
                    // with a component type, so these arguments are reported too.
                    if (m is MethodInfo { IsGenericMethod: true } g)
                        foreach (var a in g.GetGenericArguments()) yield return (m.Name, a);
                    if (m is FieldInfo f) yield return (m.Name, f.FieldType);
                }
            }
            i += size;
        }
    }
}
