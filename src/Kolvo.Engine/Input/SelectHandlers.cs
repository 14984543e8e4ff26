using System.Numerics;

namespace Kolvo.Engine;

/// <summary>Told when it becomes, or stops being, the selected object (the focused control).</summary>
public interface ISelectHandler { void OnSelect(); }

public interface IDeselectHandler { void OnDeselect(); }

/// <summary>A handler that takes only some kinds of pointer event; the others pass on to its ancestors.</summary>
public interface ISelectiveHandler { bool Handles(Type handlerInterface); }
