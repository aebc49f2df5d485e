using Velmaris.Net;

namespace Velmaris.Server.Ops;

/// <summary>
/// What an answer code means, in the operator's language (English: the help, the settings' errors, the log and the
/// admin command all speak it; the players' texts stay those the game shows).
/// </summary>
public static class OperatorText
{
    public static string Describe(int code) => code switch
    {
        ApiCodes.Ok => "done",
        ApiCodes.BadRequest => "invalid input",
        ApiCodes.Insufficient => "not enough coins or gems",
        ApiCodes.ItemNotEnough => "no item left",
        ApiCodes.InvalidResult => "result refused",
        ApiCodes.NotOwned => "skin not owned",
        ApiCodes.SoldOut => "purchase limit reached",
        ApiCodes.BadOrderState => "the order is not in a state that allows this",
        ApiCodes.BadLogin => "wrong user name or password",
        ApiCodes.TokenInvalid => "missing, unknown or expired token",
        ApiCodes.Banned => "account banned",
        ApiCodes.NotFound => "not found",
        ApiCodes.UsernameTaken => "user name taken",
        ApiCodes.TooLarge => "body too large",
        ApiCodes.TooFrequent => "too soon",
        ApiCodes.Internal => "internal error",
        _ => "code " + code,
    };
}
