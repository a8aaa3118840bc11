namespace Artillery.Game;

/// <summary>The tank's nation; the research tree shows one column per nation.</summary>
public enum Nation
{
    USA = 0,
    USSR = 1,
    Germany = 2,
    UK = 3,
    France = 4,
    China = 5,
    Japan = 6,
    Others = 7,
}
