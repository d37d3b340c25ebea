using System;

namespace Kiln;

/// <summary>Authored content that cannot be read: names the file, the JSON path and what was expected.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string file, string jsonPath, string expectation)
        : base($"{file}: {jsonPath}: {expectation}")
    {
        File = file;
        JsonPath = jsonPath;
        Expectation = expectation;
    }

    public string File { get; }

    public string JsonPath { get; }

    public string Expectation { get; }
}
