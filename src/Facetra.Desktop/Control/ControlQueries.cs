using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.NumberGame;
using Facetra.Shared.Data;
using ZelUtil.UIFlow;

namespace Facetra.Desktop.Control;

/// <summary>
/// What an automated run may read of the running game, as one line of JSON: what a player sees
/// (texts on screen and where), which scene and screens are open, where the board's points and
/// the lists' cells are, the loaded progress and balance, and the triangles of the art open in
/// the level editor. Positions are window pixels from the top left, like the mouse commands take.
/// </summary>
public static class ControlQueries
{
    public const string Names = "scene, texts, board, cells, progress, buttons, editor";

    public static string Answer(FrameHost host, string name)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            switch (name)
            {
                case "scene": scene(host, w); break;
                case "texts": texts(host, w); break;
                case "board": board(host, w); break;
                case "editor": editor(host, w); break;
                case "cells": cells(host, w); break;
                case "progress": progress(w); break;
                case "buttons": buttons(host, w); break;
                default: throw new ArgumentException($"unknown query '{ControlChannel.Cut(name)}' (known: {Names})");
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void scene(FrameHost host, Utf8JsonWriter w)
    {
        w.WriteString("scene", host.Scenes.ActiveScene);
        w.WriteNumber("width", host.Screen.Width);
        w.WriteNumber("height", host.Screen.Height);
        var shown = host.Screen.Window.Shown;
        w.WriteStartObject("window");
        w.WriteNumber("width", host.Screen.Window.WindowWidth);
        w.WriteNumber("height", host.Screen.Window.WindowHeight);
        w.WriteNumber("viewX", shown.X);
        w.WriteNumber("viewY", shown.Y);
        w.WriteNumber("viewWidth", shown.Width);
        w.WriteNumber("viewHeight", shown.Height);
        w.WriteEndObject();
        w.WriteStartArray("screens");
        // Read without creating the flow: a scene may have none.
        if (host.FindFirst<UIFlow>() is { } flow)
            foreach (var info in flow.Stack) w.WriteStringValue(info.UI.GetType().Name);
        w.WriteEndArray();
        w.WriteBoolean("moving", host.FindFirst<UIFlow>()?.IsMoving ?? false);
        // The dim layer takes every touch while it is on.
        w.WriteBoolean("dimmed", ZelUtil.UI.DimmedManager.Instance?.IsEnabled ?? false);
    }

    /// <summary>Every text drawn now in the window's view: UI texts that are not fully transparent, and world texts.</summary>
    private static void texts(FrameHost host, Utf8JsonWriter w)
    {
        var cam = Camera.Main;
        w.WriteStartArray("texts");
        foreach (var t in host.FindAll<Text>())
        {
            if (!t.Enabled || string.IsNullOrEmpty(t.Value)) continue;
            float alpha = t.Color.A * t.Tint.A * groupAlpha(t.SceneObject);
            if (alpha <= 0.01f || cam == null || !startAt(host, cam, w, t.WorldRect)) continue;
            w.WriteString("text", t.Value);
            w.WriteNumber("alpha", MathF.Round(alpha, 2));
            w.WriteEndObject();
        }
        foreach (var t in host.FindAll<TextRenderer>())
        {
            if (!t.Enabled || string.IsNullOrEmpty(t.Text) || t.Color.A <= 0.01f || cam == null) continue;
            var p = toWindow(host, cam, new Vector2(t.Transform.Position.X, t.Transform.Position.Y));
            var shown = host.Screen.Window.Shown;
            if (p.X < shown.X || p.Y < shown.Y || p.X > shown.X + shown.Width || p.Y > shown.Y + shown.Height) continue;
            w.WriteStartObject();
            w.WriteString("text", t.Text);
            w.WriteNumber("x", MathF.Round(p.X));
            w.WriteNumber("y", MathF.Round(p.Y));
            w.WriteBoolean("world", true);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>The number board now on screen: its points with their numbers and disc radii, the answer lines and the drawn ones.</summary>
    private static void board(FrameHost host, Utf8JsonWriter w)
    {
        var board = host.FindAll<BoardController>().FirstOrDefault(b => b.PlayEntity != null);
        var cam = Camera.Main;
        if (board?.PlayEntity is not { } play || cam == null)
        {
            w.WriteNull("board");
            return;
        }
        w.WriteStartObject("board");
        w.WriteString("art", play.StaticArtValue.ArtId.AsString);
        w.WriteNumber("scale", play.Scale.AsFloat);
        w.WriteNumber("completeRate", play.CompleteRate.AsFloat);
        w.WriteStartArray("points");
        var points = play.FacetraEntity.PointList;
        for (int i = 0; i < points.Count; i++)
        {
            var pt = points[i];
            var world = board.Transform.TransformPoint(new Vector3(pt.X, pt.Y, 0));
            var at = toWindow(host, cam, new Vector2(world.X, world.Y));
            // The drawn disc: sized from the full number, scaled by the point scale inside the board.
            float r = play.numberPointFormat.DiscSizeOf(pt.FullNumber.AsInt) / 2f * play.PointScale.AsFloat;
            var rim = board.Transform.TransformPoint(new Vector3(pt.X + r, pt.Y, 0));
            var rimAt = toWindow(host, cam, new Vector2(rim.X, rim.Y));
            w.WriteStartObject();
            w.WriteNumber("x", MathF.Round(at.X, 1));
            w.WriteNumber("y", MathF.Round(at.Y, 1));
            w.WriteNumber("left", pt.CurrentNumber.AsInt);
            w.WriteNumber("radius", MathF.Round(Vector2.Distance(at, rimAt), 1));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("answers");
        for (int i = 0; i < points.Count; i++)
            foreach (var other in points[i].AnswerLinkedPointList)
                if (other.AsInt > i) pair(w, i, other.AsInt);
        w.WriteEndArray();
        lines(w, "drawn", play.DrewLineList);
        lines(w, "hints", play.HintLineList);
        w.WriteEndObject();
    }

    /// <summary>
    /// The level list's cells on screen, each with its art, order, state and price, and the open
    /// diorama list's cells with their dioramas: what a player reads off the cells to pick one.
    /// </summary>
    private static void cells(FrameHost host, Utf8JsonWriter w)
    {
        var cam = Camera.Main;
        w.WriteStartArray("cells");
        if (cam != null)
        {
            foreach (var cell in host.FindAll<StaticArtCellController>())
            {
                if (cell.binder.Data is not { } row || !cell.SceneObject.ActiveInHierarchy || !startAt(host, cam, w, cell.RectTransform)) continue;
                var progress = row.StaticArtEntityCache.Record;
                w.WriteString("art", row.ArtId.AsString);
                w.WriteNumber("order", row.Order.AsInt);
                w.WriteString("unlock", row.UnlockType.AsEnum.ToString());
                w.WriteNumber("price", row.UnlockCount.AsInt);
                w.WriteBoolean("floorOpen", row.FloorLockInfo.IsOpen);
                w.WriteBoolean("unlocked", progress?.IsUnlocked.AsBool == true);
                w.WriteBoolean("completed", progress?.IsCompleted == true);
                w.WriteNumber("grade", progress?.Grade.AsInt ?? 0);
                w.WriteEndObject();
            }
            foreach (var cell in host.FindAll<StaticDioramaCellController>())
            {
                if (cell.binder.Data is not { } row || !cell.SceneObject.ActiveInHierarchy || !startAt(host, cam, w, cell.RectTransform)) continue;
                w.WriteString("diorama", row.DioramaId.AsString);
                w.WriteNumber("order", row.Order.AsInt);
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
    }

    /// <summary>The buttons on screen by their objects' names, for the ones that show an icon and no text.</summary>
    private static void buttons(FrameHost host, Utf8JsonWriter w)
    {
        var cam = Camera.Main;
        w.WriteStartArray("buttons");
        if (cam != null)
            foreach (var b in host.FindAll<PressButton>())
            {
                if (!b.IsActiveAndEnabled || groupAlpha(b.SceneObject) <= 0.01f || !startAt(host, cam, w, b.RectTransform)) continue;
                w.WriteString("name", b.SceneObject.Name);
                w.WriteBoolean("interactable", b.Interactable);
                w.WriteEndObject();
            }
        w.WriteEndArray();
    }

    /// <summary>The game's loaded tables: the star-point balance, the cleared level count and every progress row.</summary>
    private static void progress(Utf8JsonWriter w)
    {
        var table = GameService.Instance.StaticArtEntityTable;
        if (table == null)
        {
            w.WriteNull("progress");
            return;
        }
        w.WriteStartObject("progress");
        // A balance that did not load (the start-up's failure screen) is none, never a stop of the program.
        if (GameService.Goods?.Find(GoodsType.StarPoint) is { } stars) w.WriteNumber("stars", stars.AsInt);
        else w.WriteNull("stars");
        w.WriteNumber("cleared", StaticArtService.ClearedLevelCount);
        w.WriteStartArray("arts");
        foreach (var row in table)
        {
            w.WriteStartObject();
            w.WriteString("art", row.ArtId.AsString);
            w.WriteNumber("grade", row.Grade.AsInt);
            w.WriteBoolean("unlocked", row.IsUnlocked.AsBool);
            w.WriteBoolean("perfect", row.IsPerfact.AsBool);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    // The same for an element; false without a rectangle.
    private static bool startAt(FrameHost host, Camera cam, Utf8JsonWriter w, RectTransform? rt) =>
        rt != null && startAt(host, cam, w, rt.WorldRect);

    // Starts an object with where the rectangle stands in the window; false (nothing written) when
    // no part of it is in the window's view, where the game draws: a place no pointer can reach.
    private static bool startAt(FrameHost host, Camera cam, Utf8JsonWriter w, Rect r)
    {
        var a = toWindow(host, cam, new Vector2(r.X, r.YMax));
        var b = toWindow(host, cam, new Vector2(r.XMax, r.Y));
        var shown = host.Screen.Window.Shown;
        if (MathF.Max(a.X, b.X) <= shown.X || MathF.Min(a.X, b.X) >= shown.X + shown.Width
            || MathF.Max(a.Y, b.Y) <= shown.Y || MathF.Min(a.Y, b.Y) >= shown.Y + shown.Height)
            return false;
        w.WriteStartObject();
        w.WriteNumber("x", MathF.Round((a.X + b.X) / 2));
        w.WriteNumber("y", MathF.Round((a.Y + b.Y) / 2));
        w.WriteNumber("w", MathF.Round(MathF.Abs(b.X - a.X)));
        w.WriteNumber("h", MathF.Round(MathF.Abs(b.Y - a.Y)));
        return true;
    }

    /// <summary>The art open in the level editor: its triangles with their corners and colours.</summary>
    private static void editor(FrameHost host, Utf8JsonWriter w)
    {
        var editor = host.FindAll<LevelEditorManager>().FirstOrDefault(e => e.playEntity != null && e.SceneObject.ActiveInHierarchy);
        var cam = Camera.Main;
        if (editor?.playEntity is not { } play || cam == null)
        {
            w.WriteNull("editor");
            return;
        }
        w.WriteStartObject("editor");
        w.WriteString("title", play.StaticArtValue.Title.AsString);
        w.WriteStartArray("triangles");
        foreach (var t in play.StaticArtValue.AnswerTriangleList)
        {
            w.WriteStartObject();
            w.WriteStartArray("corners");
            for (int i = 0; i < 3; i++)
            {
                var p = t[i].AsVector;
                var world = editor.board.Transform.TransformPoint(new Vector3(p.X, p.Y, 0));
                var at = toWindow(host, cam, new Vector2(world.X, world.Y));
                w.WriteStartArray();
                w.WriteNumberValue(MathF.Round(at.X, 1));
                w.WriteNumberValue(MathF.Round(at.Y, 1));
                w.WriteEndArray();
            }
            w.WriteEndArray();
            var c = t.Color.AsColor;
            w.WriteString("color", $"#{Color.ToByte(c.R):X2}{Color.ToByte(c.G):X2}{Color.ToByte(c.B):X2}{Color.ToByte(c.A):X2}");
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }


    private static void lines(Utf8JsonWriter w, string name, IEnumerable<LineValue?> lines)
    {
        w.WriteStartArray(name);
        foreach (var line in lines)
            if (line != null)
            {
                w.WriteStartObject();
                w.WriteNumber("a", line.LowPoint.Index);
                w.WriteNumber("b", line.HighPoint.Index);
                w.WriteString("state", line.State.AsEnum.ToString());
                w.WriteEndObject();
            }
        w.WriteEndArray();
    }

    private static void pair(Utf8JsonWriter w, int a, int b)
    {
        w.WriteStartArray();
        w.WriteNumberValue(a);
        w.WriteNumberValue(b);
        w.WriteEndArray();
    }

    private static float groupAlpha(SceneObject o)
    {
        float alpha = 1f;
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { Enabled: true } g) alpha *= g.Alpha;
        return alpha;
    }

    private static Vector2 toWindow(FrameHost host, Camera cam, Vector2 world)
    {
        var s = cam.WorldToScreen(new Vector3(world, 0));
        return ControlChannel.ToWindow(new Vector2(s.X, s.Y), host.Screen);
    }
}
