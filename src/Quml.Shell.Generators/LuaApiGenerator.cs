using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Quml.Shell.Generators;

/// <summary>
/// Writes the engine's Lua API from its declarations: for each method of a class marked as a Lua class, module or
/// shared member set, one native entry point that reads the arguments from the Lua stack (with the checks and the
/// error texts every entry shares), calls the method, pushes its results and turns a managed exception into a Lua
/// error through the runtime's error helpers; and a <c>Register</c> that registers them through the runtime's
/// registration calls. The entry is written here once, so a change to how managed code is entered from Lua (or how
/// errors leave it) is made in one place.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaApiGenerator : IIncrementalGenerator
{
    const string Class = "LuaClassAttribute", Module = "LuaModuleAttribute", Members = "LuaMembersAttribute", Area = "LuaAreaAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        foreach (var marker in new[] { Class, Module, Members })
        {
            var declared = context.SyntaxProvider.ForAttributeWithMetadataName(marker,
                static (node, _) => node is ClassDeclarationSyntax,
                (c, ct) => Declared((INamedTypeSymbol)c.TargetSymbol, c.Attributes[0], marker, ct));
            context.RegisterSourceOutput(declared, static (spc, output) => spc.AddSource(output.Hint, output.Source));
        }
        var areas = context.SyntaxProvider.ForAttributeWithMetadataName(Area,
            static (node, _) => node is ClassDeclarationSyntax,
            static (c, _) => AreaOf((INamedTypeSymbol)c.TargetSymbol));
        context.RegisterSourceOutput(areas, static (spc, output) => spc.AddSource(output.Hint, output.Source));
    }

    /// <summary>A generated file; a record of texts, so the compiler sees when nothing changed.</summary>
    sealed record Output(string Hint, string Source);

    static Output AreaOf(INamedTypeSymbol area)
    {
        var body = new StringBuilder();
        body.AppendLine("    /// <summary>Registers the area's classes and modules in the order they are declared.</summary>");
        body.AppendLine("    internal static void Register(global::LuaRuntime lua)");
        body.AppendLine("    {");
        foreach (var nested in area.GetTypeMembers())
        {
            if (nested.GetAttributes().Any(a => a.AttributeClass?.Name is Class or Module)) body.AppendLine($"        {nested.Name}.Register(lua);");
        }
        body.AppendLine("    }");
        return new Output(HintOf(area, "Area"), Wrap(area, body.ToString(), declareUnsafe: false));
    }

    static Output Declared(INamedTypeSymbol type, AttributeData attribute, string marker, CancellationToken ct)
    {
        var args = attribute.ConstructorArguments;
        var luaName = args.Length > 0 ? args[0].Value as string : null;
        var clrType = args.Length > 1 ? args[1].Value as ITypeSymbol : null;
        bool Named(string name) => attribute.NamedArguments.Any(a => a.Key == name && a.Value.Value is true);
        var isClass = marker != Module;
        var entries = new StringBuilder();
        var registration = new List<string>();
        var fields = new Dictionary<string, int>(StringComparer.Ordinal);
        var getters = new List<(string Name, string? Get, string? Set)>();
        var natives = new Dictionary<string, (string? Field, int GetUnless, int SetUnless)>(StringComparer.Ordinal);
        var block = attribute.NamedArguments.FirstOrDefault(a => a.Key == "Block").Value.Value as ITypeSymbol;
        var n = 0;
        foreach (var method in type.GetMembers().OfType<IMethodSymbol>())
        {
            ct.ThrowIfCancellationRequested();
            var member = method.GetAttributes().FirstOrDefault(a => a.AttributeClass?.Name is "LuaGetAttribute" or "LuaSetAttribute" or "LuaFunctionAttribute");
            if (member is null) continue;
            var kind = member.AttributeClass!.Name switch { "LuaGetAttribute" => Kind.Get, "LuaSetAttribute" => Kind.Set, _ => Kind.Function };
            var name = member.ConstructorArguments[0].Value as string ?? method.Name;
            var absent = member.NamedArguments.FirstOrDefault(a => a.Key == "Absent").Value.Value as string;
            if (string.IsNullOrEmpty(absent)) absent = luaName ?? type.Name;
            var isStatic = member.NamedArguments.Any(a => a.Key == "Static" && a.Value.Value is true);
            if (member.NamedArguments.FirstOrDefault(a => a.Key == "Native").Value.Value is string native && kind != Kind.Function)
            {
                var unless = member.NamedArguments.FirstOrDefault(a => a.Key == "Unless").Value.Value is int u ? u : 0;
                var known = natives.TryGetValue(name, out var was) ? was : (null, -1, -1);
                natives[name] = kind == Kind.Get ? (native, unless, known.SetUnless) : (known.Field ?? native, known.GetUnless, unless);
            }
            var entry = $"__Lua_{++n}_{method.Name}";
            entries.Append(Entry(method, entry, kind, hasSelf: isClass && !isStatic, absent!));
            if (kind == Kind.Function)
            {
                registration.Add($"        lua.Function(\"{name}\", &{entry});");
                continue;
            }
            if (!fields.TryGetValue(name, out var at))
            {
                fields[name] = at = getters.Count;
                getters.Add((name, null, null));
                registration.Add("\u0001" + name); // placeholder: the field is registered where it first appears
            }
            var g = getters[at];
            getters[at] = kind == Kind.Get ? (g.Name, entry, g.Set) : (g.Name, g.Get, entry);
        }
        var body = new StringBuilder();
        body.Append(entries);
        var lines = registration.Select(r =>
        {
            if (r[0] != '\u0001') return r;
            var g = getters[fields[r.Substring(1)]];
            var line = $"        lua.Variable(\"{g.Name}\", {(g.Get is null ? "null" : "&" + g.Get)}, {(g.Set is null ? "null" : "&" + g.Set)});";
            if (!natives.TryGetValue(g.Name, out var native)) return line;
            if (block is null || native.GetUnless < 0)
                return line + $"\n#error \"{g.Name}: a native property needs the class's Block and a native getter\"";
            return line + $"\n        lua.NativeField(\"{g.Name}\", typeof({Name(block)}), \"{native.Field}\", {native.GetUnless}, {native.SetUnless});";
        }).ToList();
        if (marker == Members)
        {
            body.AppendLine("    /// <summary>Registers these members into the class being registered.</summary>");
            body.AppendLine("    internal static void RegisterMembers(global::LuaRuntime lua)");
            body.AppendLine("    {");
            foreach (var line in lines) body.AppendLine(line);
            body.AppendLine("    }");
        }
        else
        {
            body.AppendLine(marker == Class
                ? $"    /// <summary>Opens the Lua class {luaName} (reopens it when it is open) and registers its declared members.</summary>"
                : $"    /// <summary>Opens the Lua module {luaName ?? "of the globals"} and registers its declared members.</summary>");
            body.AppendLine("    internal static void Register(global::LuaRuntime lua)");
            body.AppendLine("    {");
            body.AppendLine("        lua.BeginModule(null);");
            if (marker == Class)
            {
                body.AppendLine($"        lua.BeginClass(\"{luaName}\", typeof({clrType?.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) ?? "object"}));");
                if (Named("Component")) body.AppendLine("        lua.ComponentMembers();");
            }
            else if (luaName is not null)
            {
                body.AppendLine($"        lua.BeginModule(\"{luaName}\");");
            }
            foreach (var line in lines) body.AppendLine(line);
            if (marker == Class) body.AppendLine("        lua.EndClass();");
            else if (luaName is not null) body.AppendLine("        lua.EndModule();");
            body.AppendLine("        lua.EndModule();");
            if (marker == Class && (Named("Component") || Named("Kind")))
                body.AppendLine($"        global::LuaBindings.AddComponentType(\"{luaName}\", typeof({clrType!.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)}));");
            body.AppendLine("    }");
        }
        return new Output(HintOf(type, "Lua"), Wrap(type, body.ToString(), declareUnsafe: true));
    }

    enum Kind { Get, Set, Function }

    /// <summary>One native entry point: arguments read and checked, the method called, its results pushed, exceptions turned into Lua errors.</summary>
    static string Entry(IMethodSymbol method, string entry, Kind kind, bool hasSelf, string absent)
    {
        var lines = new List<string>();
        var args = new List<string>();
        var needsRuntime = false;
        var index = kind == Kind.Set || hasSelf ? 2 : 1;
        var parameters = method.Parameters.ToList();
        IParameterSymbol? self = null;
        if (hasSelf)
        {
            self = parameters.FirstOrDefault(p => !IsContext(p.Type));
            if (self is null || !self.Type.IsReferenceType)
            {
                lines.Add($"#error \"{method.Name}: a member of a class takes its object (a class type) as its first parameter\"");
            }
            else
            {
                needsRuntime = true;
                lines.Add($"var __self = __lua.ToObject<{Name(self.Type.WithNullableAnnotation(NullableAnnotation.NotAnnotated))}>(L, 1);");
                if (self.NullableAnnotation != NullableAnnotation.Annotated)
                {
                    lines.Add(kind == Kind.Get
                        ? "if (__self is null) { global::LuaInterface.LuaBaseDLL.lua_pushnil(L); return 1; }"
                        : $"if (__self is null) return global::LuaArgs.Absent(L, \"{absent}\");");
                }
            }
        }
        foreach (var p in parameters)
        {
            if (IsNint(p.Type)) { args.Add("L"); continue; }
            if (p.Type.Name == "LuaRuntime" && p.Type.ContainingNamespace.IsGlobalNamespace) { needsRuntime = true; args.Add("__lua"); continue; }
            if (SymbolEqualityComparer.Default.Equals(p, self)) { args.Add("__self"); continue; }
            args.Add(Argument(p, index++, lines, ref needsRuntime));
        }
        var call = $"{method.Name}({string.Join(", ", args)})";
        var returns = method.ReturnType;
        if (returns.SpecialType == SpecialType.System_Void)
        {
            lines.Add(call + ";");
            lines.Add("return 0;");
        }
        else if (returns.Name == "LuaPushed")
        {
            lines.Add($"return {call}.Count;");
        }
        else if (ValueType(returns) == "Vector3")
        {
            // The trampoline pushes the vector from the state's guard: one native call fewer.
            lines.Add($"return global::LuaArgs.Return(L, {call});");
        }
        else
        {
            lines.Add($"var __r = {call};");
            var count = Push(returns, "__r", lines, ref needsRuntime);
            lines.Add($"return {count};");
        }
        var s = new StringBuilder();
        s.AppendLine($"    [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] {{ typeof(global::System.Runtime.CompilerServices.CallConvCdecl) }})]");
        s.AppendLine($"    static int {entry}(nint L)");
        s.AppendLine("    {");
        s.AppendLine("        try");
        s.AppendLine("        {");
        if (needsRuntime) s.AppendLine("            var __lua = global::LuaArgs.Runtime(L);");
        foreach (var line in lines) s.AppendLine(line.StartsWith("#", StringComparison.Ordinal) ? line : "            " + line);
        s.AppendLine("        }");
        s.AppendLine("        catch (global::LuaArgumentException e) { return global::LuaArgs.ArgError(L, e.Index, e.Message); }");
        s.AppendLine("        catch (global::System.Exception e) { return global::LuaArgs.Fail(L, e); }");
        s.AppendLine("    }");
        s.AppendLine();
        return s.ToString();
    }

    static bool IsNint(ITypeSymbol t) => t.SpecialType == SpecialType.System_IntPtr;

    static bool IsContext(ITypeSymbol t) => IsNint(t) || t.Name == "LuaRuntime" && t.ContainingNamespace.IsGlobalNamespace;

    static string Name(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    const string Lua = "global::LuaInterface.LuaBaseDLL";

    static bool IsNumber(ITypeSymbol t) => t.SpecialType is SpecialType.System_Double or SpecialType.System_Single or SpecialType.System_Int32
        or SpecialType.System_Int64 or SpecialType.System_Int16 or SpecialType.System_Byte or SpecialType.System_UInt32;

    static string? ValueType(ITypeSymbol t) => Name(t) switch
    {
        "global::System.Numerics.Vector2" => "Vector2",
        "global::System.Numerics.Vector3" => "Vector3",
        "global::System.Numerics.Quaternion" => "Quaternion",
        "global::Quml.Engine.Color" => "Color",
        _ => null,
    };

    static ITypeSymbol? NullableOf(ITypeSymbol t) =>
        t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } n ? n.TypeArguments[0] : null;

    /// <summary>The expression that reads the parameter from the stack at <paramref name="i"/>, with its check in <paramref name="lines"/>.</summary>
    static string Argument(IParameterSymbol p, int i, List<string> lines, ref bool needsRuntime)
    {
        var t = p.Type;
        var v = $"__a{i}";
        if (t.SpecialType == SpecialType.System_String)
        {
            if (p.NullableAnnotation == NullableAnnotation.Annotated) return $"global::LuaRuntime.ToText(L, {i})";
            lines.Add($"var {v} = global::LuaRuntime.ToText(L, {i});");
            lines.Add($"if ({v} is null) return global::LuaArgs.ArgError(L, {i}, \"string expected, got \" + global::LuaArgs.TypeName(L, {i}));");
            return v;
        }
        if (t.SpecialType == SpecialType.System_Boolean) return $"{Lua}.tolua_toboolean(L, {i})";
        if (IsNumber(t)) return $"({Name(t)}){NumberRead(p, i)}";
        if (NullableOf(t) is { } inner && IsNumber(inner))
            return $"({Lua}.lua_type(L, {i}) == global::LuaInterface.LuaTypes.LUA_TNUMBER ? ({Name(inner)}?)({Name(inner)}){Lua}.lua_tonumber(L, {i}) : null)";
        switch (ValueType(t))
        {
            case "Vector2":
                lines.Add($"{Lua}.tolua_getvec2(L, {i}, out var {v}x, out var {v}y);");
                return $"new global::System.Numerics.Vector2({v}x, {v}y)";
            case "Vector3": return $"global::LuaArgs.Vector3(L, {i})";
            case "Quaternion": return $"global::LuaArgs.Quaternion(L, {i})";
            case "Color": return $"global::LuaArgs.Color(L, {i})";
        }
        if (t.IsReferenceType)
        {
            needsRuntime = true;
            var type = Name(t.WithNullableAnnotation(NullableAnnotation.NotAnnotated));
            if (p.NullableAnnotation == NullableAnnotation.Annotated) return $"__lua.ToObject<{type}>(L, {i})";
            lines.Add($"var {v} = __lua.ToObject<{type}>(L, {i});");
            lines.Add($"if ({v} is null) return global::LuaArgs.ArgError(L, {i}, \"{t.Name} expected, got \" + global::LuaArgs.TypeName(L, {i}));");
            return v;
        }
        lines.Add($"#error \"{p.ContainingSymbol.Name}: no Lua form for a parameter of type {t.ToDisplayString()}\"");
        return "default";
    }

    static string NumberRead(IParameterSymbol p, int i)
    {
        if (!p.HasExplicitDefaultValue || p.ExplicitDefaultValue is null) return $"global::LuaArgs.Number(L, {i})";
        var d = Convert.ToDouble(p.ExplicitDefaultValue, CultureInfo.InvariantCulture);
        var text = double.IsPositiveInfinity(d) ? "double.PositiveInfinity"
            : double.IsNegativeInfinity(d) ? "double.NegativeInfinity"
            : double.IsNaN(d) ? "double.NaN"
            : d.ToString("R", CultureInfo.InvariantCulture);
        return $"global::LuaArgs.Number(L, {i}, {text})";
    }

    /// <summary>Pushes the value <paramref name="e"/> of type <paramref name="t"/>; the number of values pushed.</summary>
    static int Push(ITypeSymbol t, string e, List<string> lines, ref bool needsRuntime)
    {
        if (t is INamedTypeSymbol { IsTupleType: true } tuple)
        {
            var count = 0;
            foreach (var element in tuple.TupleElements) count += Push(element.Type, $"{e}.{element.Name}", lines, ref needsRuntime);
            return count;
        }
        if (NullableOf(t) is { } inner)
        {
            var v = "__v" + lines.Count;
            lines.Add($"if ({e} is {{ }} {v}) {{");
            Push(inner, v, lines, ref needsRuntime);
            lines.Add($"}} else {Lua}.lua_pushnil(L);");
            return 1;
        }
        if (t.SpecialType == SpecialType.System_Boolean || ValueType(t) is not null) lines.Add($"global::LuaArgs.Push(L, {e});");
        else if (IsNumber(t)) lines.Add($"{Lua}.lua_pushnumber(L, {e});");
        else if (t.SpecialType == SpecialType.System_String) lines.Add($"global::LuaRuntime.PushText(L, {e});");
        else if (t.IsReferenceType)
        {
            needsRuntime = true;
            lines.Add($"__lua.PushObject(L, {e});");
        }
        else lines.Add($"#error \"no Lua form for a result of type {t.ToDisplayString()}\"");
        return 1;
    }

    static string HintOf(INamedTypeSymbol type, string suffix)
    {
        var names = new List<string>();
        for (var t = type; t is not null; t = t.ContainingType) names.Insert(0, t.Name);
        return string.Join(".", names) + "." + suffix + ".g.cs";
    }

    /// <summary>The body inside the partial declarations of the type and its containing types.</summary>
    static string Wrap(INamedTypeSymbol type, string body, bool declareUnsafe)
    {
        var chain = new List<INamedTypeSymbol>();
        for (var t = type; t is not null; t = t.ContainingType) chain.Insert(0, t);
        var s = new StringBuilder();
        s.AppendLine("// <auto-generated>Written by the Lua API generator from the declarations in this class.</auto-generated>");
        s.AppendLine("#nullable enable");
        s.AppendLine("#pragma warning disable CS0162");
        var ns = type.ContainingNamespace;
        if (!ns.IsGlobalNamespace) s.AppendLine($"namespace {ns.ToDisplayString()};");
        foreach (var t in chain)
        {
            var isLast = SymbolEqualityComparer.Default.Equals(t, type);
            s.AppendLine($"{(isLast && declareUnsafe ? "unsafe " : "")}partial class {t.Name}");
            s.AppendLine("{");
        }
        s.Append(body);
        foreach (var _ in chain) s.AppendLine("}");
        return s.ToString();
    }
}
