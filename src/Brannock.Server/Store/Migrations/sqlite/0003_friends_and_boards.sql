-- How many code entries the owner has been told of, so the check reply announces each change once.
ALTER TABLE accounts ADD COLUMN friends_told INTEGER NOT NULL DEFAULT 0;

-- Ranks break ties by account, so the board order is total and a rank is one index range count.
DROP INDEX board_scores_rank;
CREATE INDEX board_scores_order ON board_scores (game, board, score DESC, account_id);

-- Achievements the games service of the desktop game reported done, once each.
CREATE TABLE achievements (
    account_id BIGINT NOT NULL,
    achievement TEXT NOT NULL,
    done_at BIGINT NOT NULL,
    PRIMARY KEY (account_id, achievement)
);
