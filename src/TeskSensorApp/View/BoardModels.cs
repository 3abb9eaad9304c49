using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp.View;

/// <summary>The 3D parts of the device pictures: boxes, cylinders and spheres in model space
/// (Y up, the board lying in the X-Z plane, +Z toward the viewer).</summary>
public static class BoardModels
{
    private static readonly Color32 Pcb = new(28, 122, 72);
    private static readonly Color32 PcbEdge = new(18, 84, 50);
    private static readonly Color32 Chip = new(32, 34, 38);
    private static readonly Color32 Metal = new(196, 198, 204);
    private static readonly Color32 Gold = new(204, 170, 80);
    private static readonly Color32 ButtonCap = new(70, 74, 80);
    private static readonly Color32 UnlitLed = new(222, 222, 212);
    private static readonly Color32 Housing = new(72, 84, 98);
    private static readonly Color32 HousingLid = new(236, 238, 241);
    private static readonly Color32 BrandBlue = new(0, 86, 145);

    /// <summary>Looked at from above and in front, turned a little to show two edges.</summary>
    private static readonly Quaternion ViewAngle = Quaternion.CreateFromYawPitchRoll(-0.45f, 0.62f, 0f);

    /// <summary>The bare PELM board: PCB, sensor chips, coin cell, three LEDs and two push buttons.</summary>
    public static void BuildPelmBoard(Model3D model)
    {
        View(model, 7f);
        Part(model, "Board", MeshShape.Box, new(7f, 0.18f, 4.2f), new(0, 0, 0), Pcb);
        Part(model, "BoardEdge", MeshShape.Box, new(7.04f, 0.08f, 4.24f), new(0, -0.1f, 0), PcbEdge);
        Part(model, "Processor", MeshShape.Box, new(1.5f, 0.22f, 1.5f), new(-0.6f, 0.2f, -0.2f), Chip);
        Part(model, "ImuChip", MeshShape.Box, new(0.7f, 0.16f, 0.7f), new(1.1f, 0.17f, -0.9f), Chip);
        Part(model, "EnvironmentChip", MeshShape.Box, new(0.5f, 0.14f, 0.5f), new(1.1f, 0.16f, 0.5f), Chip);
        Part(model, "CoinCell", MeshShape.Cylinder, new(1.7f, 0.3f, 1.7f), new(2.4f, 0.24f, -0.4f), Metal);
        Part(model, "Antenna", MeshShape.Box, new(0.9f, 0.04f, 3.2f), new(-3f, 0.11f, 0), Gold);
        Leds(model, new Vector3(-1.6f, 0.2f, 1.55f), 0.6f, MeshShape.Sphere);
        Buttons(model, new Vector3(0.5f, 0.22f, 1.55f), 1.1f);
    }

    /// <summary>The MORV in its housing: a dark case with a light lid, LEDs and buttons on the lid.</summary>
    public static void BuildMorvHousing(Model3D model)
    {
        View(model, 7f);
        Part(model, "Case", MeshShape.Box, new(6.6f, 0.9f, 4f), new(0, -0.2f, 0), Housing);
        Part(model, "Lid", MeshShape.Box, new(6.2f, 0.12f, 3.6f), new(0, 0.3f, 0), HousingLid);
        Part(model, "Label", MeshShape.Box, new(2.6f, 0.04f, 1.2f), new(-1.2f, 0.38f, -0.8f), BrandBlue);
        Part(model, "Sensor window", MeshShape.Cylinder, new(1.1f, 0.06f, 1.1f), new(1.9f, 0.38f, -0.7f), Chip);
        Leds(model, new Vector3(-2.2f, 0.42f, 1.1f), 0.55f, MeshShape.Cylinder);
        Buttons(model, new Vector3(0.9f, 0.42f, 1.1f), 1.2f);
    }

    /// <summary>The TESK: a white housing with a blue band and its sensor window.</summary>
    public static void BuildTeskHousing(Model3D model)
    {
        View(model, 7f);
        Part(model, "Case", MeshShape.Box, new(5.4f, 1.3f, 3.4f), new(0, 0, 0), HousingLid);
        Part(model, "Band", MeshShape.Box, new(5.44f, 0.3f, 3.44f), new(0, -0.2f, 0), BrandBlue);
        Part(model, "Sensor window", MeshShape.Cylinder, new(1.2f, 0.06f, 1.2f), new(1.4f, 0.66f, -0.4f), Chip);
    }

    private static void View(Model3D model, float distance)
    {
        model.Rotation = ViewAngle;
        model.CameraDistance = distance;
    }

    private static void Leds(Model3D model, Vector3 first, float spacing, MeshShape shape)
    {
        for (var i = 0; i < 3; i++)
            Part(model, SceneNames.Board.LedPrefix + i, shape, new(0.36f, 0.2f, 0.36f), first + new Vector3(i * spacing, 0, 0), UnlitLed);
    }

    private static void Buttons(Model3D model, Vector3 first, float spacing)
    {
        for (var i = 0; i < 2; i++)
        {
            var at = first + new Vector3(i * spacing, 0, 0);
            Part(model, SceneNames.Board.ButtonPrefix + (i + 1) + "Base", MeshShape.Box, new(0.7f, 0.12f, 0.7f), at - new Vector3(0, 0.06f, 0), Metal);
            Part(model, SceneNames.Board.ButtonPrefix + (i + 1), MeshShape.Cylinder, new(0.44f, 0.22f, 0.44f), at + new Vector3(0, 0.05f, 0), ButtonCap);
        }
    }

    private static void Part(Model3D model, string name, MeshShape shape, Vector3 size, Vector3 position, Color32 color)
    {
        var part = new SceneObject(name, model.SceneObject).AddComponent<MeshPart>();
        part.Shape = shape;
        part.Size = size;
        part.Position = position;
        part.Color = color;
    }
}
