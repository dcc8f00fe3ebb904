using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Ui;

/// <summary>The interface root: finds the canvas windows are placed in (a new one after each scene load).</summary>
public sealed class UiManager : SceneSingleton<UiManager>
{
    public const string MainCanvasTag = "MainCanvas";

    private Canvas? _mainCanvas;

    public override void Init()
    {
        base.Init();
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>The canvas of the object tagged "MainCanvas", or none when the scene has no such canvas.</summary>
    public Canvas? MainCanvas
    {
        get
        {
            if (!IsAlive(_mainCanvas)) _mainCanvas = GameObject.FindWithTag(MainCanvasTag)?.GetComponent<Canvas>();
            return _mainCanvas;
        }
    }
}
