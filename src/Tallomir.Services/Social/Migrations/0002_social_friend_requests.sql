-- A friendship needs both sides: one side's ask waits here until the other asks back.
CREATE TABLE social_friend_requests (
    account_id TEXT NOT NULL REFERENCES social_accounts (id),
    friend_id TEXT NOT NULL REFERENCES social_accounts (id),
    created_at BIGINT NOT NULL,
    PRIMARY KEY (account_id, friend_id)
);
