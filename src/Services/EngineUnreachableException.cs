namespace EightBall.Services;

/// <summary>
/// A database or Redis server that a setting names and the services cannot use at start: one line
/// that says which (by its address, never its password) and what to do, for the program to print.
/// </summary>
public sealed class EngineUnreachableException(string engine, string address, string setting, Exception? inner = null)
    : Exception($"The services could not reach {engine} at {address} ({setting}); start it or correct the setting, and start again.", inner);
