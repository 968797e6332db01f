/*
 * Feeds HotCodeRuntime assembly images that HotImages emits in memory, and checks what the rest of
 * the engine can then do with them. An accepted image makes its types findable by name, usable as
 * components and available as base types to later images; a refused one must leave the process as
 * it was. Loaded assemblies stay in a process-wide table keyed by name, so the accepted images
 * carry names from HotImages.UniqueName and the tests do not depend on their order.
 */
using System.Reflection;

namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class HotCodeRuntimeTests : EngineTest
{
    [Fact]
    public void ALoadedComponentTypeIsFoundByNameAndAddedToAnObject()
    {
        var name = HotImages.UniqueName("HotGame");
        var typeName = name + ".Fisher";
        // Without this check a type left over from elsewhere could satisfy the lookup below, and
        // the load would prove nothing.
        Assert.Null(TypeResolver.Find(typeName));

        var assembly = HotCodeRuntime.LoadAssembly(HotImages.WithType(name, typeName));

        var type = TypeResolver.Find(typeName);
        Assert.NotNull(type);
        Assert.Same(assembly, type.Assembly);
        var component = new SceneObject("Boat").AddComponent(type);
        Assert.IsAssignableFrom<Component>(component);
        Assert.Same(assembly, HotCodeRuntime.LoadedAssemblies[name]);

        // A template names the type as scene data does.
        var template = new ObjectTemplate { Name = "Dock", Components = [new ComponentTemplate { Type = typeName }] };
        Assert.Equal(type, Assert.Single(template.Instantiate().Components, c => c is not Transform).GetType());
    }

    [Fact]
    public void TheSameImageLoadedTwiceGivesOneAssemblyAndALaterBuildANewOne()
    {
        var name = HotImages.UniqueName("HotTwice");
        var bytes = HotImages.WithType(name, name + ".Thing");
        var first = HotCodeRuntime.LoadAssembly(bytes);
        // The clone has equal content in a different array, so the match has to come from the
        // bytes and not from the array reference.
        Assert.Same(first, HotCodeRuntime.LoadAssembly((byte[])bytes.Clone()));

        // Same assembly name, version and type, but emitted afresh. Both assemblies exist
        // afterwards, and the table entry for the name moves to the newer one.
        var rebuilt = HotCodeRuntime.LoadAssembly(HotImages.WithType(name, name + ".Thing"));
        Assert.NotSame(first, rebuilt);
        Assert.Same(rebuilt, HotCodeRuntime.LoadedAssemblies[name]);
    }

    [Fact]
    public void ADownloadedAssemblyFindsAnotherDownloadedOneItRefersTo()
    {
        var baseName = HotImages.UniqueName("HotBase");
        var baseAssembly = HotCodeRuntime.LoadAssembly(HotImages.WithType(baseName, baseName + ".Creature"));
        var creature = baseAssembly.GetType(baseName + ".Creature")!;

        var fishName = HotImages.UniqueName("HotFish");
        var fish = HotCodeRuntime.LoadAssembly(HotImages.WithType(fishName, fishName + ".Carp", creature));

        // Resolving the derived type needs the base assembly, which only this runtime knows.
        var carp = fish.GetType(fishName + ".Carp", throwOnError: true)!;
        Assert.Same(creature, carp.BaseType);
        Assert.IsAssignableFrom<Component>(new SceneObject("Pond").AddComponent(carp));
    }

    public static TheoryData<string, Type> Refused => new()
    {
        { "random bytes", typeof(BadImageFormatException) },
        { "a module without assembly", typeof(BadImageFormatException) },
        { "an assembly of the app", typeof(FileLoadException) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void WhatIsNotADownloadableAssemblyIsRefused(string image, Type error)
    {
        // The last arm takes the engine's own assembly name. Its type derives from object, so the
        // image differs from an acceptable one by its name and not by a broken reference.
        var bytes = image switch
        {
            "random bytes" => Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray(),
            "a module without assembly" => HotImages.ModuleOnly(),
            _ => HotImages.WithType("Quml.Engine", "Impostor.Engine", typeof(object)),
        };
        // The count is taken after the image is built, so the comparison below covers the load
        // alone: a refusal has to come before the runtime takes the image in.
        var before = AppDomain.CurrentDomain.GetAssemblies().Length;
        Assert.Throws(error, () => HotCodeRuntime.LoadAssembly(bytes));
        Assert.Equal(before, AppDomain.CurrentDomain.GetAssemblies().Length);
        Assert.Single(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "Quml.Engine");
    }
}
