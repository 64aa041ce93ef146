/*
 * Decides which inserted characters InputField accepts and whether it masks them.
 */
namespace Engine.UI;

public enum InputContentType { Standard, Password, IntegerNumber, DecimalNumber }
