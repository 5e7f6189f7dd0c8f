namespace daFramework;

/// <summary>A curve function for tweens: progress in, shaped value out.</summary>
public delegate float da_delegate_ff(float value);
