namespace Quml.Engine;

/// <summary>One decoded piece of a media file: a picture (still in the decoder's format) or a block of interleaved samples, with its time in seconds.</summary>
internal readonly record struct MediaUnit(double Time, DecodedPicture? Picture, float[]? Samples);
