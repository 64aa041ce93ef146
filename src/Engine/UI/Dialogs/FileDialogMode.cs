/*
 * Chooses whether a file dialog is worded for opening or saving.
 */
namespace Engine.UI;

public enum FileDialogMode { Open, Save }
