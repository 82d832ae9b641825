/*
 * Names where a Text's lines sit vertically; Middle is the zero value and Text's default.
 */
namespace Fusebox.Engine.UI;

public enum TextVertical { Middle, Top }
