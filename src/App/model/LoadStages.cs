namespace XR.CADLoad;

/// <summary>The values one loader gives the stages every load passes through; each loader's enumeration has its own.</summary>
public readonly record struct LoadStages<TStage>(TStage Loading, TStage Building, TStage Processing, TStage Rendering,
    TStage Complete, TStage Cancelling, TStage Cancelled, TStage Error) where TStage : struct, Enum;
