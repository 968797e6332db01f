namespace Quml.Engine;

/// <summary>Turns the payload of one asset (already checked against its CRC) into the object a load returns.</summary>
public delegate object AssetDecoder(BundleAssetInfo info, byte[] payload);
