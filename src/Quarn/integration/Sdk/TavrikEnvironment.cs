/*
 * Tavrik.Start writes the chosen value to its verbose configuration line.
 */
namespace Quarn.Integration.Sdk;

public enum TavrikEnvironment
{
    Sandbox,
    Production,
}
