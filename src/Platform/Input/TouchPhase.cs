/*
 * Orders a touch's life: Began, then Moved or Stationary by delta, lastly Ended or Canceled.
 */
namespace Brimvale.Platform.Input;

public enum TouchPhase { None = 0, Began = 1, Moved = 2, Ended = 3, Canceled = 4, Stationary = 5 }
