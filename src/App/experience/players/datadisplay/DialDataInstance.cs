/*
 * Holds one dial's XML settings; its type leads the manager to the dial template, and
 * DialController.Initialise receives the values as they stand.
 */
using System.Xml.Serialization;

namespace XR.GraphicalDataDisplay;

public sealed class DialDataInstance : DataDisplayInstance
{
    [XmlElement("MinValue")] public float MinValue { get; set; }
    [XmlElement("MaxValue")] public float MaxValue { get; set; }
    [XmlElement("NumberOfDialLabels")] public int NumberOfDialLabels { get; set; }
    [XmlElement("MinDialAngle")] public float MinDialAngle { get; set; }
    [XmlElement("MaxDialAngle")] public float MaxDialAngle { get; set; }
}
