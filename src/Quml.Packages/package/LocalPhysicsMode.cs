namespace Quml.Packages;

/// <summary>Whether a loaded scene gets physics of its own. The engine has no physics scenes, so only <see cref="None"/> exists.</summary>
public enum LocalPhysicsMode
{
    None = 0,
}
