/*
 * Writes the current value of a tween to its target object. SetUpdateFunc picks one shared
 * delegate by the tween's type and stores it in UpdateFunc; that applier then turns CurrentValue,
 * or Rate and DiffValue, into a position, scale, size, alpha or active state. Several appliers use
 * the tween's Data as a cache: the first call looks up or builds what it needs and later calls
 * reuse it, so Data must hold the kind of object the applier expects. Type-writing is driven by
 * the repeat callback instead of UpdateFunc.
 */
using System.Numerics;
using Engine;

namespace ZelUtil.Tween;

/// <summary>The appliers that write a tween's current value to its target, one per kind of property.</summary>
public static class UpdateFuncs
{
    /// <summary>The empty applier, shared (the step skips calling it).</summary>
    public static readonly Action<IUpdateData> NoneFunc = None;

    // One delegate per applier, made with the class before the first tween steps: a kind of
    // tween first made late in a screen (a shooting star's first flight) makes none then.
    internal static readonly Action<IUpdateData> MoveLocalFunc = MoveLocal;
    internal static readonly Action<IUpdateData> MoveWorldFunc = MoveWorld;
    internal static readonly Action<IUpdateData> FollowFunc = Follow;
    internal static readonly Action<IUpdateData> ActiveFunc = Active;
    internal static readonly Action<IUpdateData> ScaleFunc = Scale;
    internal static readonly Action<IUpdateData> RotateFunc = Rotate;
    internal static readonly Action<IUpdateData> BezierFunc = Bezier;
    internal static readonly Action<IUpdateData> BezierWorldFunc = BezierWorld;
    internal static readonly Action<IUpdateData> SizeFunc = Size;
    internal static readonly Action<IUpdateData> ShakeFunc = Shake;
    internal static readonly Action<IUpdateData> AlphaSpriteFunc = AlphaSprite;
    internal static readonly Action<IUpdateData> AlphaUIGraphicFunc = AlphaUIGraphic;
    private static readonly Action<TweenModel, int> typeWritingFunc = TypeWriting;

    /// <summary>Chooses the applier from the tween's type (run at the first step of a model without one).</summary>
    public static void SetUpdateFunc(TweenModel _tween)
    {
        // Set before the switch, so a type without a case, such as Delay or Value, ends with the
        // empty applier and not with null.
        _tween.UpdateFunc = NoneFunc;
        switch (_tween.Type)
        {
            case TweenType.MoveLocal: _tween.UpdateFunc = MoveLocalFunc; break;
            case TweenType.Follow: _tween.UpdateFunc = FollowFunc; break;
            case TweenType.Active: _tween.UpdateFunc = ActiveFunc; break;
            case TweenType.Scale: _tween.UpdateFunc = ScaleFunc; break;
            case TweenType.Rotate: _tween.UpdateFunc = RotateFunc; break;
            case TweenType.Bezier: _tween.UpdateFunc = BezierFunc; break;
            case TweenType.Size: _tween.UpdateFunc = SizeFunc; break;
            case TweenType.Shake: _tween.UpdateFunc = ShakeFunc; break;
            case TweenType.MoveWorld: _tween.UpdateFunc = MoveWorldFunc; break;
            case TweenType.AlphaSprite: _tween.UpdateFunc = AlphaSpriteFunc; break;
            case TweenType.AlphaUIGraphic: _tween.UpdateFunc = AlphaUIGraphicFunc; break;
            case TweenType.Alpha:
                // What was found is kept for the applier, which would otherwise look it up again.
                var target = _tween.TargetObject;
                // An alpha tween without a target keeps the empty applier and so does nothing,
                // whereas the alpha appliers themselves throw when they have to look up a missing
                // target.
                if (target == null) break;
                // The graphic is tried before the renderer, so an object that has both fades only
                // its graphic.
                if (TweenTargets.FindUIGraphic(target) is { } graphic)
                {
                    _tween.UpdateFunc = AlphaUIGraphicFunc;
                    // Data that is already set wins over the graphic found here, and the alpha is
                    // then written to that data.
                    _tween.Data ??= graphic;
                }
                else if (TweenTargets.FindSprite(target) is { } sprite)
                {
                    _tween.UpdateFunc = AlphaSpriteFunc;
                    _tween.Data ??= sprite;
                }
                break;
            case TweenType.TypeWriting:
                // Text changes per repeat, not per step, so UpdateFunc stays empty; a repeat
                // callback set earlier is replaced.
                _tween.OnRepeatCallback = typeWritingFunc;
                break;
        }
    }

    public static void None(IUpdateData _data) { }

    public static void MoveLocal(IUpdateData _data) => target(_data).Transform.LocalPosition = xyz(_data.CurrentValue);

    public static void MoveWorld(IUpdateData _data) => target(_data).Transform.Position = xyz(_data.CurrentValue);

    public static void Scale(IUpdateData _data) => target(_data).Transform.LocalScale = xyz(_data.CurrentValue);

    /// <summary>Rotation is about z only in this engine; x and y of the value are not used.</summary>
    public static void Rotate(IUpdateData _data) => target(_data).Transform.Rotation = _data.CurrentValue.Z;

    public static void Follow(IUpdateData _data)
    {
        // Unlike the other appliers that use Data, this one has no fallback lookup: the transform
        // must be in place before the first call.
        if (_data.Data is not Transform followed)
            throw new InvalidOperationException("[ZelTween] A follow tween needs the transform to follow in its data.");
        // The difference is measured again on each call, so a moving transform is tracked: with
        // the origin at x 2 and the followed transform at x 10, X becomes 8; if it moves on to 12,
        // the next call stores 10.
        var o = _data.OriginValue;
        var p = followed.Position;
        // The value of this step was computed with the previous difference; the new one serves the next step.
        _data.DiffValue = new Vector4(p.X - o.X, p.Y - o.Y, p.Z - o.Z, 0f);
        target(_data).Transform.Position = xyz(_data.CurrentValue);
    }

    public static void Active(IUpdateData _data)
    {
        // X holds the state while the tween runs and Y the state once Rate reaches 1, with 1 or
        // more meaning active. A difference of (1, 0) shows the object at Rate 0.5 and hides it at
        // Rate 1.
        var diff = _data.DiffValue;
        target(_data).SetActive(_data.Rate < 1f ? diff.X >= 1f : diff.Y >= 1f);
    }

    public static void Size(IUpdateData _data)
    {
        if (_data.Data == null)
            _data.Data = target(_data).RectTransform
                ?? throw new InvalidOperationException($"[ZelTween] '{target(_data).Name}' has no rect transform.");
        if (_data.Data is not RectTransform rect)
            throw new InvalidOperationException("[ZelTween] A size tween's data is not a rect transform.");
        var v = _data.CurrentValue;
        rect.Size = new Vector2(v.X, v.Y);
    }

    public static void AlphaUIGraphic(IUpdateData _data)
    {
        _data.Data ??= TweenTargets.FindUIGraphic(target(_data))
            ?? throw new InvalidOperationException($"[ZelTween] '{target(_data).Name}' has no UI graphic.");
        // The alpha travels in W, and the colour is read back on each call, so a change of red,
        // green or blue made elsewhere during the fade survives.
        TweenTargets.SetAlpha(_data.Data, _data.CurrentValue.W);
    }

    public static void AlphaSprite(IUpdateData _data)
    {
        _data.Data ??= TweenTargets.FindSprite(target(_data))
            ?? throw new InvalidOperationException($"[ZelTween] '{target(_data).Name}' has no sprite renderer.");
        TweenTargets.SetAlpha(_data.Data, _data.CurrentValue.W);
    }

    public static void Bezier(IUpdateData _data) => target(_data).Transform.LocalPosition = pathPoint(_data);

    public static void BezierWorld(IUpdateData _data) => target(_data).Transform.Position = pathPoint(_data);

    public static void Shake(IUpdateData _data)
    {
        var t = target(_data).Transform;
        // The rest position must be taken before the first offset is written; taken later, it
        // would include a random shift and the object would not return to its place.
        _data.Data ??= t.LocalPosition;
        if (_data.Data is not Vector3 rest)
            throw new InvalidOperationException("[ZelTween] A shake tween's data is not its rest position.");
        // The last step writes the exact rest position, so no offset is left behind.
        if (_data.Rate >= 1f)
        {
            t.LocalPosition = rest;
            return;
        }
        // Offsets start from the rest position each time and do not add up. With rest x 10 and a
        // difference of 3, x is drawn between 7 and 13; a zero difference keeps that axis still.
        var d = _data.DiffValue;
        t.LocalPosition = rest + new Vector3(
            RandomSource.Range(-d.X, d.X), RandomSource.Range(-d.Y, d.Y), RandomSource.Range(-d.Z, d.Z));
    }

    /// <summary>Repeat callback of a type-writing tween: shows the first <paramref name="_number"/> letters.</summary>
    public static void TypeWriting(TweenModel _tween, int _number)
    {
        var text = _tween.StringData ?? "";
        if (_tween.Data == null)
        {
            _tween.Data = TweenTargets.FindUIText(target(_tween))
                ?? throw new InvalidOperationException($"[ZelTween] '{target(_tween).Name}' has no UI text.");
            // One repeat per letter, set only on the call that finds the text component; a tween
            // whose Data was filled beforehand keeps its own count.
            _tween.RepeatCount = text.Length;
        }
        // The clamp keeps Substring in range: for a text of 5 letters, 7 shows all of it and -1
        // shows none.
        TweenTargets.SetText(_tween.Data, text.Substring(0, Math.Clamp(_number, 0, text.Length)));
    }

    private static Vector3 pathPoint(IUpdateData _data)
    {
        // The path is built once, from the child data present at the first call; points added to
        // the list later do not change it.
        _data.Data ??= new BezierPath(ZelTween.ChildDataToBezier(_data.ChildDataList).ToArray());
        if (_data.Data is not BezierPath path)
            throw new InvalidOperationException("[ZelTween] A Bezier tween's data is not a path.");
        return path.point(_data.CurrentValue.X);
    }

    private static SceneObject target(IUpdateData d) =>
        d.TargetObject ?? throw new InvalidOperationException("[ZelTween] The tween has no target object.");

    private static Vector3 xyz(Vector4 v) => new(v.X, v.Y, v.Z);
}
