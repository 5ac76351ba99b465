/// <summary>
/// One timed frame: its wall time, the main thread's time on a CPU and waiting in the run queue, the renderer's threads'
/// run-queue wait in all, the collections in it and their pauses, and whether a texture was still going up.
/// </summary>
internal readonly record struct FrameRecord(double Ms, double CpuMs, double QueuedMs, double RendererQueuedMs, int Collections, double PauseMs, bool Uploading);
