namespace TeskSensorApp.Presentation.Controllers;

/// <summary>A board model of the 3D view: the name of its root object, also the stored choice.</summary>
public sealed class Pelm3DModel(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}
