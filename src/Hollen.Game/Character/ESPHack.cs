using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;

namespace Hollen.Game;

/// <summary>
/// An overlay that marks tracked objects (the enemies) through everything: a box around each,
/// a line from the top of the screen and its name, in its own colour, and the fog switched off
/// while it is on. Off until its key (<see cref="ToggleKey"/>) switches it on.
/// </summary>
public class ESPHack : Component
{
    public bool Esp;
    public bool EspLine;
    public bool EspBox;
    public bool NoFog = true;

    /// <summary>One unlit vertex-colour material for every overlay (the GUI pass draws its lines flat in it).</summary>
    public static Material LineMaterial => lineMaterial ??= new Material(Color.White) { Unlit = true };

    public Color Color = Color.Green;
    public List<enemy>? gameObjects = new();
    public bool EspName;

    /// <summary>The key that switches the overlay on and off (None: only the settings do).</summary>
    public KeyCode ToggleKey = KeyCode.F6;

    /// <summary>The smallest font size of a name: far away the name scales down to a few pixels, which nobody can read.</summary>
    public const float MinNameSize = 10f;

    private static Material? lineMaterial;
    private bool fogTaken;
    private bool fogBefore;

    /// <summary>A tracked object.</summary>
#pragma warning disable CS8981 // the record keeps the name the overlay has always used
    public class enemy
#pragma warning restore CS8981
    {
        public SceneObject? gameObject;
        public string name = "";
        public float hight = 2f;
        public float size = 2f;
        public bool on;
        public Color clr = Color.Green;
    }

    public void tryAddEnemy(SceneObject obj, string name, Color colour, float hight, float size)
    {
        if (obj == null || isEnemyPresent(obj))
            return;
        (gameObjects ??= new()).Add(new enemy { gameObject = obj, name = name ?? "", clr = colour, hight = hight, size = size });
    }

    public bool isEnemyPresent(SceneObject obj)
    {
        if (gameObjects is null)
            return false;
        foreach (enemy e in gameObjects)
        {
            if (e.gameObject == obj)
                return true;
        }
        return false;
    }

    public void removeEnemyGivenObject(SceneObject? obj)
    {
        if (gameObjects is null)
            return;
        for (int i = 0; i < gameObjects.Count; i++)
        {
            // A destroyed object equals any other destroyed or absent one.
            if (gameObjects[i].gameObject == obj)
            {
                gameObjects.RemoveAt(i);
                return;
            }
        }
    }

    protected override void OnUpdate()
    {
        if (ToggleKey != KeyCode.None && Input.GetKeyDown(ToggleKey))
            Esp = !Esp;
    }

    protected override void OnDisable() => RestoreFog();

    protected override void OnDestroy() => RestoreFog();

    // The level's fog comes back when the overlay goes off.
    private void RestoreFog()
    {
        if (!fogTaken || World is not { } w)
            return;
        w.Graphics.Settings.Fog = fogBefore;
        fogTaken = false;
    }

    protected override void OnGui()
    {
        if (!Esp)
        {
            RestoreFog();
            return;
        }
        World? w = World;
        if (w is null)
            return;
        if (!fogTaken)
        {
            fogBefore = w.Graphics.Settings.Fog;
            fogTaken = true;
        }
        w.Graphics.Settings.Fog = !NoFog;
        if (gameObjects is null)
            return;
        // The level's tagged camera, or else the one the player is looking through (a character's
        // own camera carries no tag, and the spectator camera is off while the player plays).
        Camera? cam = w.Graphics.MainCamera;
        if (cam == null)
            cam = w.Graphics.DrawingCamera;
        if (cam == null)
            return;
        float W = w.Screen.Width, H = w.Screen.Height;
        for (int i = 0; i < gameObjects.Count; i++)
        {
            enemy e = gameObjects[i];
            if (e.gameObject == null)
            {
                // The record that moves into this place is handled in the next pass.
                removeEnemyGivenObject(e.gameObject);
                continue;
            }
            Vector3 p = e.gameObject.Transform.Position;
            Vector3 foot = cam.WorldToScreenPoint(p);
            if (foot.Z < 1f)
                continue;
            float scale = e.hight != 0f ? e.size / e.hight : 0f;
            Vector3 head = cam.WorldToScreenPoint(p + new Vector3(0f, e.hight + 0.7f, 0f));
            float boxH = MathF.Abs(head.Y - foot.Y) * scale;
            float boxW = boxH * 0.6f;
            var box = new Rect(head.X - boxW * 0.5f, H - head.Y, boxW, boxH);
            Vector3 label = cam.WorldToScreenPoint(p + new Vector3(0f, e.hight + 0.6f, 0f));
            float textH = MathF.Abs(label.Y - foot.Y) * scale;
            var text = new Rect(label.X - textH * 0.6f * 0.5f, H - label.Y, textH * 0.6f, textH);
            if (EspName)
                DrawText(e.name, text.X + text.Width * 0.5f, text.Y, e.clr, MathF.Max(textH * 0.07f, MinNameSize));
            if (EspBox)
                DrawRectangle(box, e.clr, 1.5f);
            if (EspLine)
                DrawLine(new Vector3(W * 0.5f, H / 1000f, 0f), new Vector3(box.X + box.Width * 0.5f, box.Y, 0f), e.clr, 1.5f);
        }
    }

    /// <summary>A line in screen pixels (origin top left), <paramref name="thickness"/> wide; 0 draws nothing.</summary>
    public static void DrawLine(Vector3 start, Vector3 end, Color colour, float thickness)
    {
        if (thickness == 0f)
            return;
        Gui.DrawLine(new Vector2(start.X, start.Y), new Vector2(end.X, end.Y), colour, thickness);
    }

    public static void DrawRectangle(Rect r, Color colour, float thickness)
    {
        var tl = new Vector3(r.X, r.Y, 0f);
        var tr = new Vector3(r.X + r.Width, r.Y, 0f);
        var br = new Vector3(r.X + r.Width, r.Y + r.Height, 0f);
        var bl = new Vector3(r.X, r.Y + r.Height, 0f);
        DrawLine(tl, tr, colour, thickness);
        DrawLine(tr, br, colour, thickness);
        DrawLine(br, bl, colour, thickness);
        DrawLine(bl, tl, colour, thickness);
    }

    /// <summary>Text centred on <paramref name="x"/> with its top at <paramref name="y"/>.</summary>
    public static void DrawText(string text, float x, float y, Color colour, float size)
    {
        var style = new GuiStyle { FontSize = (int)size, Alignment = TextAnchor.UpperCenter };
        style.Normal.TextColor = colour;
        float h = MathF.Max(1f, (int)size * 1.25f + 2f);
        // Wide enough for any name, centred on x: the same place as a label sized to no content.
        Gui.Label(new Rect(x - 400f, y, 800f, h), text, style);
    }
}

/// <summary>Puts its object on the level's overlay when it appears (the zombies carry it).</summary>
public class ESPTracked : Component
{
    public string Label = "";
    public Color Colour = Color.Red;
    public float hight = 1.8f;
    public float size = 2f;

    protected override void OnStart()
    {
        World? w = World;
        ESPHack? esp = w is null ? null : w.FindObjectOfType<ESPHack>();
        if (esp != null)
            esp.tryAddEnemy(SceneObject, string.IsNullOrEmpty(Label) ? Name.Replace("(Clone)", "") : Label, Colour, hight, size);
    }
}
