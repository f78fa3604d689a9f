/*
 * Names the kinds of link that OffMeshLinkData can carry.
 */
namespace Chase.Engine;

public enum OffMeshLinkType { LinkTypeManual, LinkTypeDropDown, LinkTypeJumpAcross }
