namespace Quml.Packages;

/// <summary>An operation that belongs to a package and ends with it.</summary>
internal interface IPackageOperation
{
    AssetPackage Package { get; }
}
