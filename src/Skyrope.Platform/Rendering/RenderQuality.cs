namespace Skyrope.Platform.Rendering;

/// <summary>How much the renderer spends: draw distance, fog reach, blob shadows and anti-aliasing.</summary>
public enum RenderQuality { Low, Medium, High }
