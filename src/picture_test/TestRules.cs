namespace PictureCards;

/// <summary>The picture test's rules: how long a test is, how the stars are counted, how long feedback stays.</summary>
public static class TestRules
{
    public const int NUMBER_OF_QUESTIONS = 10;
    public const int FIVE_STARS_WRONG_ANSWERS = 0;
    public const int FOUR_STARS_WRONG_ANSWERS = 1;
    public const int THREE_STARS_WRONG_ANSWERS = 3;
    public const int TWO_STARS_WRONG_ANSWERS = 6;
    public const int ONE_STAR_WRONG_ANSWERS = 8;
    public const float WAIT_TIME_AFTER_ANSWER = 3.0f;
}
