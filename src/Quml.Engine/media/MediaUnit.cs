namespace Quml.Engine;

/// <summary>One decoded piece of a media file: a picture (texels bottom row first) or a block of interleaved samples, with its time in seconds.</summary>
internal readonly record struct MediaUnit(double Time, PictureBuffer? Picture, float[]? Samples);
