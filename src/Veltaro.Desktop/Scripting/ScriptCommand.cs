namespace Veltaro.Desktop.Scripting;

/// <summary>The steps a script can take; the names in the file are the kebab-case forms (expect-text).</summary>
public enum ScriptCommand
{
    Wait,
    Click,
    ClickIf,
    ClickAt,
    Type,
    Key,
    Back,
    Drag,
    Scroll,
    Look,
    ExpectText,
    ExpectNoText,
    ExpectState,
    Shot,
    Dump,
    Measure,
    Fault,
    Quit,
}
