namespace Engine.Tweening;

/// <summary>Something with an alpha that fades.</summary>
public interface IFadeable
{
    float alpha { get; set; }
}

/// <summary>Something whose font size tweens.</summary>
public interface IFontSized
{
    float fontSize { get; set; }
}
